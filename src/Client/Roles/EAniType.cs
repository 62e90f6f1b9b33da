namespace Client.Roles;

/// <summary>Kind of an animation track; only attack and move tracks change the playback speed.</summary>
public enum EAniType
{
    EAT_Stand = 0,
    EAT_Move = 1,
    EAT_StartJump = 2,
    EAT_Jumpping = 3,
    EAT_Land = 4,
    EAT_Drop = 5,
    EAT_VDrop = 6,
    EAT_Slide = 7,
    EAT_Ready = 8,
    EAT_Ease = 9,
    EAT_Attack = 10,
    EAT_Dead = 11,
    EAT_Other = 12,
}
