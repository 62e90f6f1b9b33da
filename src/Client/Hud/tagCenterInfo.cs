namespace Client.Hud;

/// <summary>One notice line: its text and when it was set; a free slot has no text and time -1.</summary>
public sealed class tagCenterInfo
{
    public string strText = "";
    public int dwTime = -1;
    /// <summary>The message id of a pick-up line (0 for none); kept when the line expires.</summary>
    public int msgID;
    /// <summary>Arrival order, so lines set in one frame keep their order: the newest stays last.</summary>
    public long seq;

    public bool IsFree => strText.Length == 0 && dwTime == -1;

    public void Clear()
    {
        strText = "";
        dwTime = -1;
    }

    /// <summary>Oldest first; free slots (time -1) before every line; lines of one tick in arrival order.</summary>
    public static int InfoCompareFunc(tagCenterInfo a, tagCenterInfo b)
    {
        int c = a.dwTime.CompareTo(b.dwTime);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }
}
