using Client.Tests.Resource;
using Engine.Assets;

namespace Client.Tests.Effect;

/// <summary>Small looping effect templates written where the effect manager looks for them.</summary>
internal static class EffectFixture
{
    /// <summary>Writes one template per "folder/name" path into data/effect.</summary>
    public static void Write(TempData data, params string[] paths)
    {
        foreach (var group in paths.Select(p => ContentBuilder.Builder.Locate("data/effect/" + p, AssetKind.ObjectTemplate)).GroupBy(l => l.Bundle))
            data.WriteBundle(group.Key, [.. group.Select(l => (l.Name, AssetKind.ObjectTemplate, Template(l.Name)))]);
    }

    private static byte[] Template(string name)
    {
        var root = new TemplateNode(Path.GetFileName(name));
        root.Components.Add(new TemplateComponent("ParticleSystem").Set("Loop", "true").Set("RateOverTime", "10"));
        return new ObjectTemplate(name, root).Write();
    }
}
