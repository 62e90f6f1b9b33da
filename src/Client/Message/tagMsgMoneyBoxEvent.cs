/*
 * Returns the answer of a money box with two separate amounts, each limited to the int range.
 */
namespace Client.Message;

/// <summary>Carried by MBCB_ExchangeMoney.</summary>
public class tagMsgMoneyBoxEvent : tagGameEvent
{
    public MsgBoxFlag eResult;
    public MsgBoxMoneyType eMonetType;
    public int nYuanbao;
    public int nSilver;
}
