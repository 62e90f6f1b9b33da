namespace Client.Effect;

/// <summary>How an effect takes its size from the role or the caller's scale.</summary>
public enum EEffectScaleType
{
    EEST_Null = 0,
    EEST_Y = 1,
    EEST_RoleScale = 2,
    EEST_XYZ = 3,
    EEST_YOutOnly = 4,
    EEST_XZ = 5,
}
