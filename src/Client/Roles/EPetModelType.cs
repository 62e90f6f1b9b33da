/*
 * Tells two pet model kinds apart; EPMT_NUM is their count, so it stays last.
 */
namespace Client.Roles;

public enum EPetModelType
{
    EPMT_Follow = 0,
    EPMT_Mount = 1,
    EPMT_NUM = 2,
}
