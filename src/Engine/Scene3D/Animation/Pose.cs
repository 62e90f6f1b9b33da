/*
 * Stores node transforms in three parallel arrays, where index i is the same node in each.
 * CopyFrom and BlendToward write into the existing arrays and run over this pose's Count, so the
 * other pose needs at least as many nodes, in the same order.
 */
using System.Numerics;

namespace Engine.Scene3D.Animation;

/// <summary>Local translation, rotation and scale of every bound node.</summary>
public sealed class Pose
{
    public readonly Vector3[] Translations;
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Scales;

    public Pose(int count)
    {
        Translations = new Vector3[count];
        Rotations = new Quaternion[count];
        Scales = new Vector3[count];
        // New arrays are all zero, which would mean zero scale and an invalid rotation; only
        // translations may stay that way.
        for (int i = 0; i < count; i++) { Rotations[i] = Quaternion.Identity; Scales[i] = Vector3.One; }
    }

    public int Count => Translations.Length;

    public void CopyFrom(Pose o)
    {
        Array.Copy(o.Translations, Translations, Count);
        Array.Copy(o.Rotations, Rotations, Count);
        Array.Copy(o.Scales, Scales, Count);
    }

    /// <summary>Moves this pose toward another by weight w (0 keeps this one).</summary>
    public void BlendToward(Pose o, float w)
    {
        for (int i = 0; i < Count; i++)
        {
            Translations[i] = Vector3.Lerp(Translations[i], o.Translations[i], w);
            Scales[i] = Vector3.Lerp(Scales[i], o.Scales[i], w);
            var a = Rotations[i];
            var b = o.Rotations[i];
            // q and -q are the same rotation, so negating b keeps the target while the blend takes
            // the shorter arc.
            if (Quaternion.Dot(a, b) < 0) b = -b;
            Rotations[i] = Quaternion.Normalize(Quaternion.Lerp(a, b, w));
        }
    }
}
