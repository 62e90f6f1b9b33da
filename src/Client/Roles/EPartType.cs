namespace Client.Roles;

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
