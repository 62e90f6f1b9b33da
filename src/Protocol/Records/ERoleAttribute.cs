/*
 * Numbers the attributes without gaps from 0, so ERA_End (19) is their count and can size an array
 * indexed by them; ERA_Null (-1) lies outside that range. The indices do not match ERemoteRoleAtt.
 */
namespace Protocol.Records;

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
    ERA_End = 19,
}
