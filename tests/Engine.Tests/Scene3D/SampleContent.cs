using Engine.Assets;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

/// <summary>
/// The generated sample content held in memory, placed with the engine's template instantiation.
/// </summary>
internal static class SampleContent
{
    private static readonly Lazy<List<ContentBuilder.Builder.Asset>> All = new(() => ContentBuilder.Models.GeneratedContent.Assets().ToList());

    public static IReadOnlyList<ContentBuilder.Builder.Asset> Assets => All.Value;

    /// <summary>Registers the components and makes every generated model findable by its path.</summary>
    public static void Install()
    {
        Scene3DComponents.Register();
        foreach (var a in Assets)
            if (a.Kind == AssetKind.Model)
                ModelLibrary.Add(a.Bundle + "/" + a.Name, GltfModelReader.TryRead(a.Bytes, a.Name)!);
    }

    public static ObjectTemplate Template(string path)
    {
        var a = Assets.First(x => x.Kind == AssetKind.ObjectTemplate && x.Bundle + "/" + x.Name == path);
        return ObjectTemplate.Read(a.Name, a.Bytes);
    }

    public static byte[] SceneBundle(string scene)
    {
        var w = new BundleWriter();
        foreach (var a in Assets.Where(x => x.Bundle == "data/scene/" + scene)) w.Add(a.Name, a.Kind, a.Bytes);
        return w.ToArray();
    }

    public static GameObject Spawn(ObjectTemplate t) => Spawn(t.Root, null);

    /// <summary>A skeleton dressed with hair, face, upper and lower body, gloves and boots, a sword in the right hand.</summary>
    public static GameObject DressedHumanoid(string sex = "male")
    {
        var skel = Spawn(Template($"data/model/{sex}/{sex}_skeleton"));
        var pieces = new List<SkinnedMeshRenderer>();
        foreach (var p in new[] { "00_hr", "00_fc", "01_ss", "01_xs", "01_hw", "01_bo" })
        {
            var piece = Spawn(Template($"data/model/{sex}/{sex}{p}"));
            piece.SetActive(false); // the cached pieces stay hidden; only their meshes are used
            pieces.Add(piece.GetComponentInChildren<SkinnedMeshRenderer>(true)!);
        }
        SkinnedMeshRenderer.Combine(skel, pieces);
        var sword = Spawn(Template("data/model/weapon/1001"));
        sword.Transform.SetParent(skel.Transform.FindDeep("tag_RHd"), false);
        sword.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, MathF.PI / 2);
        return skel;
    }

    public static GameObject Spawn(TemplateNode n, Transform? parent) => TemplateInstantiator.Instantiate(n, parent, n.Name);
}
