namespace Client.Message;

/// <summary>Carried by the MBCB_* answers of yes/no boxes, ItemEvent_NotBuyMall and MsgBoxEvent.</summary>
public class tagMsgBoxEvent : tagGameEvent
{
    public MsgBoxFlag eResult;
}
