using Engine.Scene3D.Geometry;

namespace Client.Data;

/// <summary>An area shown on the maps.</summary>
public class tagMapShowAreaData
{
    public int ObjID;
    public string Title = "";
    public Bounds box;
    public int MiniMapSize;
}
