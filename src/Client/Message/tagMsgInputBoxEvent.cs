namespace Client.Message;

/// <summary>Carried by the MBCB_* answers of input boxes and ItemEvent_BuyMallNum.</summary>
public class tagMsgInputBoxEvent : tagGameEvent
{
    public MsgBoxFlag eResult;
    public MsgBoxInputType eInputType;
    public int nInputNum;
    public string strInputName = "";
}
