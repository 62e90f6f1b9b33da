using System.Numerics;
using Client.Message;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Client.Map;

/// <summary>
/// A map area placed by the map editor, a direct child of the scene root "EditorMapRect"; its own
/// children are the points of its outline. <see cref="Region"/> and <see cref="Box"/> are filled when
/// the map data loads.
/// </summary>
public sealed class EditorArea : Component
{
    public int ObjID;
    public EMapArea AreaType;
    public Bounds Box;
    public List<Vector3> Region = [];
    public float Height = 100f;
    public string ViewName = "";
    public int MiniMapSize;
    public byte Priority;
    public bool DistFog;
    /// <summary>The area's fog colour as its four bytes r, g, b, a (0..255 each).</summary>
    public Vector4 DistFogColor;
    public float DistFogColorStart;
    public float DistFogColorEnd;
    public float DistFogColorDensity;
    public int ViewDist;
    public bool DynamicSun;
    public Vector4 DynamicDiffCol;
    public Vector4 DynamicAmbCol;
    public Vector4 DynamicSpecCol;
    public GameObject? Roof;
}
