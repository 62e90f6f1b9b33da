/*
 * Labels the currency in tagMsgMoneyBoxEvent, where an unset eMonetType reads as Null.
 */
namespace Client.Message;

public enum MsgBoxMoneyType
{
    Null = 0,
    Silver = 1,
    Yuanbao = 2,
}
