/*
 * Builds the model that the animation and model file tests share, entirely in memory. Arm
 * assembles nodes, one material, a skinned mesh, its skin and three clips made by Swing. The parts
 * refer to each other by list index, except that clip tracks name their node, so reordering the
 * lists breaks both the model and the tests that index into it.
 */
using System.Numerics;
using Engine.Scene3D.Animation;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

/// <summary>Small models built in code: a three-bone arm with a skinned box and two clips.</summary>
internal static class Fixtures
{
    public static ModelData Arm()
    {
        var m = new ModelData { Name = "arm" };
        m.Nodes.Add(new ModelNode { Name = "root" });
        // Must stay at index 1: the skin lists it as a joint and the tests read its rotation
        // there.
        m.Nodes.Add(new ModelNode { Name = "upper", Parent = 0, Translation = new(0, 1, 0) });
        m.Nodes.Add(new ModelNode { Name = "tag_hand", Parent = 1, Translation = new(0, 1, 0) });
        m.Nodes.Add(new ModelNode { Name = "skin", Parent = 0, Mesh = 0, Skin = 0 });
        m.Materials.Add(new MaterialData { Name = "body", Shader = "Custom/AlphaTest-Diffuse", Color = new(1, 0.5f, 0.25f, 1) });
        // Joints holds four entries per vertex, so entry 8 starts the third vertex. The lower two
        // vertices follow joint 0 and the upper two joint 1, each with full weight.
        m.Meshes.Add(new MeshData
        {
            Name = "box",
            Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(1, 2, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            UVs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Joints = [0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0],
            Weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)],
        });
        m.Meshes[0].SubMeshes.Add(new SubMesh { Indices = [0, 1, 2, 2, 1, 3], Material = 0 });
        // Joints are node indices. The second inverse bind matrix undoes the rest offset (0, 1, 0)
        // of "upper".
        m.Skins.Add(new SkinData
        {
            Name = "armature",
            Joints = [0, 1],
            InverseBind = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        });
        // A zero angle makes this clip hold the rest pose, which keeps blend results easy to
        // predict.
        m.Clips.Add(Swing("std1", 2f, 0f));
        m.Clips.Add(Swing("run1", 1f, MathF.PI / 2));
        var atk = Swing("atk1", 1.2f, MathF.PI);
        m.Clips.Add(atk);
        return m;
    }

    /// <summary>Turns "upper" about z from 0 to angle and back over the length.</summary>
    public static AnimationClip Swing(string name, float length, float angle)
    {
        var c = new AnimationClip { Name = name, Length = length };
        // The translation keys repeat the node's rest offset, so only the rotation changes.
        c.Tracks.Add(new NodeTrack
        {
            Node = "upper",
            RotationTimes = [0, length / 2, length],
            Rotations = [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle), Quaternion.Identity],
            TranslationTimes = [0, length],
            Translations = [new(0, 1, 0), new(0, 1, 0)],
        });
        return c;
    }
}
