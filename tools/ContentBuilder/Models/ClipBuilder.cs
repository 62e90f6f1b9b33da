using System.Numerics;
using Engine.Scene3D.Animation;

namespace ContentBuilder.Models;

/// <summary>Builds clips from per-bone angle curves sampled at even keys.</summary>
internal sealed class ClipBuilder
{
    private readonly AnimationClip _clip;
    private readonly Rig _rig;
    private readonly int _keys;

    public ClipBuilder(Rig rig, string name, float length, int keys = 13)
    {
        _rig = rig;
        _keys = keys;
        _clip = new AnimationClip { Name = name, Length = length };
    }

    /// <summary>Rotation of a bone from Euler degrees as a function of the phase 0..1.</summary>
    public ClipBuilder Rotate(string bone, Func<float, Vector3> degrees)
    {
        var t = new float[_keys];
        var r = new Quaternion[_keys];
        for (int k = 0; k < _keys; k++)
        {
            float ph = k / (float)(_keys - 1);
            t[k] = ph * _clip.Length;
            var d = degrees(ph) * (MathF.PI / 180f);
            r[k] = Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
        }
        _clip.Tracks.Add(new NodeTrack { Node = bone, RotationTimes = t, Rotations = r });
        return this;
    }

    /// <summary>Offset added to a bone's rest position as a function of the phase.</summary>
    public ClipBuilder Move(string bone, Func<float, Vector3> offset)
    {
        var rest = _rig.Nodes[_rig.Find(bone)].Translation;
        var t = new float[_keys];
        var p = new Vector3[_keys];
        for (int k = 0; k < _keys; k++)
        {
            float ph = k / (float)(_keys - 1);
            t[k] = ph * _clip.Length;
            p[k] = rest + offset(ph);
        }
        var existing = _clip.Tracks.Find(x => x.Node == bone);
        if (existing != null) { existing.TranslationTimes = t; existing.Translations = p; }
        else _clip.Tracks.Add(new NodeTrack { Node = bone, TranslationTimes = t, Translations = p });
        return this;
    }

    public ClipBuilder Loop() { _clip.Loop = true; return this; }

    public ClipBuilder Event(float time, string code) { _clip.AddEvent(time, code); return this; }

    public AnimationClip Build() => _clip;

    public static float Wave(float ph, float cycles = 1) => MathF.Sin(ph * MathF.Tau * cycles);
    /// <summary>0 at both ends, 1 in the middle.</summary>
    public static float Bump(float ph) => MathF.Sin(ph * MathF.PI);
}
