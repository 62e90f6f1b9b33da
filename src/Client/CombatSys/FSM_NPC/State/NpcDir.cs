using System.Numerics;

namespace Client.CombatSys;

internal static class NpcDir
{
    /// <summary>The unit direction from one point to another, zero when they (nearly) meet.</summary>
    public static Vector3 Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }
}
