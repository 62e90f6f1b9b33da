using Engine.Scene;

namespace Client.Map;

/// <summary>
/// A door or other server-driven object placed by the map editor under the scene root "EditorDynamic";
/// the door the server shows takes its place and look from it.
/// </summary>
public sealed class EditorDynamicObject : Component
{
    public int ObjID;
    /// <summary>The row of the dynamic-object table.</summary>
    public int TypeID;
    public bool InitState;
    public int Level;
    public int Radius;
    public bool BlockingTileNPC;
}
