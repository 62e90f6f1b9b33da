using Engine.Assets;

namespace ContentBuilder;

/// <summary>Which asset kind a source file becomes, by its (compound) extension.</summary>
internal static class ContentKinds
{
    private static readonly (string Ext, AssetKind Kind)[] Map =
    [
        (".template.xml", AssetKind.ObjectTemplate),
        (".scene.xml", AssetKind.Scene),
        (".atlas.xml", AssetKind.Atlas),
        (".xml", AssetKind.TextAsset),
        (".txt", AssetKind.TextAsset),
        (".lua", AssetKind.TextAsset),
        (".csv", AssetKind.TextAsset),
        (".json", AssetKind.TextAsset),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
        (".ttc", AssetKind.Font),
        (".wav", AssetKind.AudioClip),
        (".ogg", AssetKind.AudioClip),
        (".glb", AssetKind.Model),
        (".gltf", AssetKind.Model),
    ];

    /// <summary>Files that travel with the sources but are not content (notes, licences).</summary>
    public static bool IsIgnored(string fileName) =>
        fileName.StartsWith('.') || fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
        || fileName.Contains("LICENSE", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".license", StringComparison.OrdinalIgnoreCase);

    /// <summary>The kind and the path without the extension, or false for an unknown extension.</summary>
    public static bool TryClassify(string relPath, out AssetKind kind, out string stem)
    {
        foreach (var (ext, k) in Map)
        {
            if (!relPath.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
            kind = k;
            stem = relPath[..^ext.Length];
            return true;
        }
        kind = default;
        stem = relPath;
        return false;
    }
}
