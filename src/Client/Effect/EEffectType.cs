namespace Client.Effect;

/// <summary>What an effect record plays: where it stands, on whom, how it ends.</summary>
public enum EEffectType
{
    EET_Common = 0,
    EET_Role = 1,
    EET_Launch = 2,
    EET_Buff = 3,
    EET_BeAttack = 4,
}
