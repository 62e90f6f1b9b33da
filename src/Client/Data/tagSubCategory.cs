namespace Client.Data;

public sealed class tagSubCategory
{
    public int id;
    /// <summary>Id of the category it belongs to.</summary>
    public int parent;
    public string name = "";
    /// <summary>The page's picture, below "data/system/help/".</summary>
    public string path = "";
    public int picnum;
}
