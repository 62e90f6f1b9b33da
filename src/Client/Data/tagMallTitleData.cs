namespace Client.Data;

/// <summary>The title of one cash-mall tab; nIndex is the tab, or -1 when it has no title.</summary>
public sealed class tagMallTitleData
{
    public int nIndex;
    public string strTitleName = "";
}
