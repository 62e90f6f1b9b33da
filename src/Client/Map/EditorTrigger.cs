using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Client.Map;

/// <summary>
/// A map trigger placed by the map editor, a direct child of the scene root "EditorTrigger"; its own
/// children are the points of its outline. The server is told <see cref="ObjID"/> when the player stands in it.
/// </summary>
public sealed class EditorTrigger : Component
{
    public int ObjID;
    public EMapTrigger TriggerType;
    public List<Vector3> Region = [];
    public Bounds Box;
    public float Height = 100f;
    public int GateIndex;
    public int QuestSerial;
}
