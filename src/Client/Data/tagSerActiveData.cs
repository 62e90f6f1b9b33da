
namespace Client.Data;

/// <summary>One server activity of the calendar shown by the server-selection window.</summary>
public sealed class tagSerActiveData
{
    public const int MAX_WEEK = 7;

    public int dwID;
    public EServerActiveMode eStartMode;
    public int nMonth;
    public int nDay;
    /// <summary>One byte per day of the week, from the columns date1 to date7.</summary>
    public byte[] byDate = new byte[MAX_WEEK];
    public int dwColor;
    public string strActiveName = "";
    public string strContent = "";
    public string strTime = "";
}
