/*
 * Numbers other roles' attributes from 0, separately from ERoleAttribute: HP is 1 here but 5
 * there. ERRA_End equals the attribute count, 11.
 */
namespace Protocol.Records;

/// <summary>Indices of the attributes of other roles.</summary>
public enum ERemoteRoleAtt
{
    ERRA_Null = -1,
    ERRA_MaxHP = 0,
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
