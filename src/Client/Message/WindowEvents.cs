namespace Client.Message;

// Payloads of message-box answers, window requests, cursors and the patcher.

/// <summary>Carried by the MBCB_* answers of yes/no boxes, ItemEvent_NotBuyMall and MsgBoxEvent.</summary>
public class tagMsgBoxEvent : tagGameEvent
{
    public MsgBoxFlag eResult;
}

/// <summary>Carried by the MBCB_* answers of input boxes and ItemEvent_BuyMallNum.</summary>
public class tagMsgInputBoxEvent : tagGameEvent
{
    public MsgBoxFlag eResult;
    public MsgBoxInputType eInputType;
    public int nInputNum;
    public string strInputName = "";
}

/// <summary>Carried by MBCB_ExchangeMoney.</summary>
public class tagMsgMoneyBoxEvent : tagGameEvent
{
    public MsgBoxFlag eResult;
    public MsgBoxMoneyType eMonetType;
    public int nYuanbao;
    public int nSilver;
}

/// <summary>Carried by Event_CursorActive.</summary>
public class tagActiveCursorEvent : tagGameEvent
{
    public ECursorActiveName eCursor;
    public int dwParam;
}

/// <summary>Carried by Open_Magic.</summary>
public class tagMagicFrameEvent : tagGameEvent
{
    public int MagicID;
    public int position;
}

/// <summary>Carried by OpenCloseMapWndEvent.</summary>
public class tagOpenCloseMapWndEvent : tagGameEvent
{
    public bool bWorldMap;
}

/// <summary>Carried by OpenCloseEmotionWnd.</summary>
public class tagOpenEmoWndEvent : tagGameEvent
{
    public bool bEmotion;
}

/// <summary>Carried by RefreshVersion.</summary>
public class tagRefreshVersionEvent : tagGameEvent
{
    public int LocalResVer;
    public int ResVer;
    public string LocalAppVer = "";
    public string AppVer = "";
}

/// <summary>Carried by DownLoadEvent.</summary>
public class tagDwonLoadEvent : tagGameEvent
{
    public string content = "";
    public string url = "";
    public int type;
}

/// <summary>Carried by VisibleShortHelp.</summary>
public class tagShortHelpEvent : tagGameEvent
{
    public bool visible;
}

/// <summary>Carried by WindowStateEvent.</summary>
public class tagWindowSizeEvent : tagGameEvent
{
    public bool IsMinimized;
}

/// <summary>Carried by Open_Role.</summary>
public class tagOpenRoleEvent : tagGameEvent
{
    public bool visible;

    public tagOpenRoleEvent(bool visible) { this.visible = visible; }
}
