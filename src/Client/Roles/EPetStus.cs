/*
 * Numbers a pet's states from 0, so EPS_Num, kept last, equals their count, 4.
 */
namespace Client.Roles;

public enum EPetStus
{
    EPS_Followed = 0,
    EPS_RidingMove = 1,
    EPS_RidingIdle = 2,
    EPS_Flying = 3,
    EPS_Num = 4,
}
