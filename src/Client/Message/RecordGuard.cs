using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Client.Message;

/// <summary>
/// Checks of the places, directions and rates that server messages carry. A value that is not a number,
/// or lies beyond any map, would carry on into the role, its camera and every ray cast from them; such a
/// record is dropped with a warning instead.
/// </summary>
public static class RecordGuard
{
    /// <summary>No map reaches this far from its origin; nothing in it moves this fast.</summary>
    public const float MaxMagnitude = 1_000_000f;

    public static bool InWorld(float f) => float.IsFinite(f) && MathF.Abs(f) <= MaxMagnitude;

    public static bool InWorld(Vector3 v) => InWorld(v.X) && InWorld(v.Y) && InWorld(v.Z);

    /// <summary>True when every place or direction is in the world; else the record is reported as dropped.</summary>
    public static bool Places(tagNetCmd cmd, int roleId, Vector3 a) => Places(cmd, roleId, a, Vector3.Zero, Vector3.Zero);

    public static bool Places(tagNetCmd cmd, int roleId, Vector3 a, Vector3 b) => Places(cmd, roleId, a, b, Vector3.Zero);

    public static bool Places(tagNetCmd cmd, int roleId, Vector3 a, Vector3 b, Vector3 c)
    {
        if (InWorld(a) && InWorld(b) && InWorld(c)) return true;
        Dropped(cmd, roleId, string.Format(CultureInfo.InvariantCulture, "a place or direction outside the world ({0}, {1}, {2})", a, b, c));
        return false;
    }

    /// <summary>True when every rate or time is a number within bounds (and not below zero where <paramref name="positive"/>).</summary>
    public static bool Rates(tagNetCmd cmd, int roleId, bool positive, float a, float b = 0)
    {
        if (InWorld(a) && InWorld(b) && (!positive || (a >= 0 && b >= 0))) return true;
        Dropped(cmd, roleId, string.Format(CultureInfo.InvariantCulture, "a speed or time out of bounds ({0}, {1})", a, b));
        return false;
    }

    private static void Dropped(tagNetCmd cmd, int roleId, string what) =>
        Log.Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture, "Server message {0} for role {1} carries {2}; dropped",
            (ServerMessage)cmd.Command, roleId, what), null);
}
