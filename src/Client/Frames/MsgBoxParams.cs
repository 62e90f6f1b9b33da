using Client.Data;
using Client.Message;

namespace Client.Frames;

/// <summary>What an opener tells a yes/no box or an input box.</summary>
public class MsgBoxParams
{
    /// <summary>The title; the string table's "Tip" unless the opener sets one.</summary>
    public string szCaption = StringTable.Instance["Tip"];
    public string? szText;
    /// <summary>The event the answer is broadcast on; every opener sets it.</summary>
    public GameEventType szEvent;
    public int nMinValue;
    public int nMaxValue = 100000;
    public MsgBoxInputType eInput = MsgBoxInputType.Number;
    public string szDefault = "";
    public bool bModal;
    /// <summary>The buttons offered.</summary>
    public MsgBoxFlag eFlag = MsgBoxFlag.OK | MsgBoxFlag.Cancel;
}
