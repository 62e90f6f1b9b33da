namespace Client.Message;

/// <summary>
/// A personality action: the chat commands that start it and the animation tracks it plays. No table
/// fills these; the event that starts an action carries the record.
/// </summary>
public class tagPersonAct : tagMotionProto
{
    /// <summary>How the tracks are played.</summary>
    public enum EPersonActType
    {
        /// <summary>Whole body.</summary>
        T_All = 0,
        /// <summary>Upper body only.</summary>
        T_Upper = 1,
        /// <summary>Three tracks one after another.</summary>
        T_3Act = 2,
    }

    public int dwID;
    public string strCommand1 = "";
    public string strCommand2 = "";
    public string strAct1 = "";
    public string strAct2 = "";
    public string strAct3 = "";
    public EPersonActType eType;
}
