using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.ContentLint;

/// <summary>
/// The repository's content built once, as the content builder's command line builds it (the
/// sources plus the generated models and scenes), and the list of every template and scene in it.
/// </summary>
internal static class BuiltContent
{
    private static readonly Lazy<SortedDictionary<string, List<Builder.Asset>>> Built = new(() =>
    {
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(TempData.RepoRoot(), "content"));
        if (builder.Errors.Count > 0)
            throw new InvalidOperationException("the content does not build:\n" + string.Join("\n", builder.Errors));
        ContentBuilder.Models.GeneratedContent.AddTo(bundles);
        return bundles;
    });

    public static SortedDictionary<string, List<Builder.Asset>> Bundles => Built.Value;

    /// <summary>Bundle, asset name and kind of every object template and scene, in bundle order.</summary>
    public static IEnumerable<(string Bundle, string Name, AssetKind Kind)> Templates()
    {
        foreach (var (bundle, assets) in Bundles)
            foreach (var a in assets)
                if (a.Kind is AssetKind.ObjectTemplate or AssetKind.Scene) yield return (bundle, a.Name, a.Kind);
    }
}
