/*
 * Holds a light's settings and keeps the enabled lights listed in the current EngineState.
 * OnEnable adds and OnDisable removes, so the list follows the order of enabling.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Scene3D;

public sealed class Light : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Light> Enabled_ = new(8);
    }

    private static Statics S => Engine.Core.EngineState.Current.Lights;

    private static List<Light> Enabled_ => S.Enabled_;
    /// <summary>
    /// This is the live list, not a copy: enabling or disabling a light inside a foreach over it
    /// makes the enumeration throw.
    /// </summary>
    public static IReadOnlyList<Light> All => Enabled_;

    public LightType Type { get; set; } = LightType.Directional;
    public Vector4 Color { get; set; } = Vector4.One;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public int CullingMask { get; set; } = -1;

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);
}
