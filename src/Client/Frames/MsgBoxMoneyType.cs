/*
 * Tells two kinds of money apart; an unset field reads Null.
 */
namespace Client.Frames;

public enum MsgBoxMoneyType
{
    Null = 0,
    Silver = 1,
    Yuanbao = 2,
}
