namespace Client.Roles;

// The vocabulary of avatar assembly and animation tracks.

/// <summary>What one loaded piece of an avatar slot holds.</summary>
public enum EPartType
{
    EPT_Main = 0,
    EPT_Pertain = 1,
    EPT_Attach = 2,
    EPT_BladeFlare = 3,
    EPT_Glow = 4,
    EPT_LongHunEffect = 5,
    EPT_Num = 6,
}

/// <summary>Open flag of an equipment slot (a flag only: nothing animates it).</summary>
public enum EOpenState
{
    EOS_Closed = 0,
    EOS_Opening = 1,
    EOS_Opened = 2,
    EOS_Closing = 3,
    EOS_Num = 4,
}

/// <summary>The mount transforms of a skeleton; a mount transform carries exactly the member's name.</summary>
public enum EWeaponTagName
{
    tag_NULL = 0,
    tag_Wep1 = 1,
    tag_Wep3 = 2,
    tag_Wep5 = 3,
    tag_Wep2 = 4,
    tag_Wep4 = 5,
    tag_Back = 6,
    tag_RSld = 7,
    tag_LSld = 8,
    tag_Hat = 9,
    tag_Face = 10,
    tag_RHd = 11,
    tag_LHd = 12,
}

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

/// <summary>What a track request drives.</summary>
public enum EAniPart
{
    EAP_Upper = 0,
    EAP_Lower = 1,
    EAP_All = 2,
}

/// <summary>Track priority: higher numbers win, equal numbers pass.</summary>
public enum EPriority
{
    EPri_Lower = 0,
    EPri_Normal = 1,
    EPri_High = 2,
}

/// <summary>State of the track blend machine.</summary>
public enum EPlayState
{
    EPS_None = 0,
    EPS_All = 1,
    EPS_Upper = 2,
    EPS_Lower = 3,
    EPS_Blend = 4,
    EPS_UpperAndStand = 5,
}

/// <summary>The body part recorded with an opened track.</summary>
public enum BodyPartType
{
    BPT_All = 0,
    BPT_Upper = 1,
    BPT_Lower = 2,
    BPT_Head = 3,
    BPT_UpperOrigin = 4,
    BPT_HeadOrigin = 5,
}

/// <summary>Which weapon is in hand.</summary>
public enum WeaponInHandState
{
    none = 0,
    left = 1,
    right = 2,
}
