namespace Client.Data;

/// <summary>The definition of one buff (a row of the buff table).</summary>
public class TagBuffProto
{
    public int ID;
    public string Name = "";
    public string Desc = "";
    public string Icon = "";
    public string Effect = "";
    public string Tag = "";
    public float OffsetY;
    /// <summary>No column fills it.</summary>
    public string ActionName = "";
    public string SceenEffect = "";
}
