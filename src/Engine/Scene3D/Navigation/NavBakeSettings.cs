using Engine.Scene3D.Geometry;

namespace Engine.Scene3D.Navigation;

public sealed class NavBakeSettings
{
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Vertices closer than this are merged, so separately built pieces join up.</summary>
    public float WeldDistance { get; set; } = 0.01f;
    /// <summary>Upright boxes whose footprint is cut out of the walkable surface (static blockers).</summary>
    public List<Bounds> Blockers { get; } = [];
}
