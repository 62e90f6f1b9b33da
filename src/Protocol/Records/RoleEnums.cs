/*
 * Numbers role states and attribute slots as int enumerations, which the wire schema describes as
 * int32. The two attribute enumerations are separate index spaces, so a number has meaning only
 * together with the enumeration it came from.
 */
namespace Protocol.Records;

// The small enumerations of the role vocabulary; all 32-bit.

public enum TFeatureState
{
    wfs_normal = 0,
    wfs_care = 1,
    wfs_sitdown = 2,
    wfs_die = 3,
    wfs_running = 4,
    wfs_running2 = 5,
    wfs_market = 6,
}

public enum THiddenState
{
    hs_100 = 0,
    hs_0 = 1,
    hs_1 = 2,
    hs_2 = 3,
}

public enum TActionState
{
    as_free = 0,
    as_ice = 1,
    as_stun = 2,
    as_blind = 3,
    as_lock = 4,
    as_chill = 5,
    as_slow = 6,
    as_repel = 7,
    as_fear = 8,
    as_max = 9,
}

/// <summary>The local player's bag-password flags.</summary>
public enum ERoleStateEx
{
    /// <summary>
    /// The values are consecutive positions, not bit masks: this one is 0, so a bitwise AND with it
    /// gives 0.
    /// </summary>
    ERSE_BagPsdPass = 0,
    ERSE_BagPsdExist = 1,
    ERSE_End = 2,
}

/// <summary>Indices of the local player's attributes.</summary>
public enum ERoleAttribute
{
    ERA_Null = -1,
    ERA_Strength = 0,
    ERA_Dexterity = 1,
    ERA_Intelligence = 2,
    ERA_Vitality = 3,
    ERA_MaxHP = 4,
    ERA_HP = 5,
    ERA_MaxMP = 6,
    ERA_MP = 7,
    ERA_Age = 8,
    ERA_Speed_XZ = 9,
    ERA_Speed_Y = 10,
    ERA_Speed_Swim = 11,
    ERA_Speed_Mount = 12,
    ERA_Shape = 13,
    ERA_Speed_Ack1 = 14,
    ERA_Speed_Ack2 = 15,
    ERA_Pickup_Radius = 16,
    ERA_Job_Grade = 17,
    ERA_Power_Level = 18,
    /// <summary>
    /// One past the last index: an array sized by it has slots 0 to 18, and ERA_Null at -1 lies
    /// outside it.
    /// </summary>
    ERA_End = 19,
}

/// <summary>Indices of the attributes of other roles.</summary>
public enum ERemoteRoleAtt
{
    ERRA_Null = -1,
    ERRA_MaxHP = 0,
    /// <summary>
    /// HP is 1 here but 5 in ERoleAttribute.
    /// </summary>
    ERRA_HP = 1,
    ERRA_MaxMP = 2,
    ERRA_MP = 3,
    ERRA_Rage = 4,
    ERRA_Speed_XZ = 5,
    ERRA_Speed_Y = 6,
    ERRA_Speed_Swim = 7,
    ERRA_Speed_Mount = 8,
    ERRA_Shape = 9,
    ERRA_Hostility = 10,
    ERRA_End = 11,
}

public enum TLightEffectKind
{
    lek_none = 0,
    lek_follow = 1,
    lek_future = 2,
    lek_keep = 3,
    lek_stop = 4,
}
