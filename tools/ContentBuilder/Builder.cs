using System.Xml;
using Client;
using Client.Data;
using ContentBuilder.Ui;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Text;
using GameData;

namespace ContentBuilder;

/// <summary>
/// Turns the content sources into enciphered bundle files. The source folder mirrors data/:
/// source/local/zhCN/entry/item.xml is content path data/local/zhCN/entry/item, stored in bundle
/// data/local/zhcn/entry as asset item, exactly where the client's resource loader looks for it.
/// Any error (malformed XML, a bad template, two sources of one asset) is reported with its file and
/// line, and nothing is written.
/// </summary>
public sealed class Builder
{
    public sealed record Asset(string Bundle, string Name, AssetKind Kind, byte[] Bytes, string Source);

    private readonly List<string> _errors = [];
    public IReadOnlyList<string> Errors => _errors;
    public void Fail(string error) => _errors.Add(error);
    private string _root = "";
    // Letter tiles of several atlases may share a font: read it once per build.
    private readonly Dictionary<string, UIFont?> _fonts = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads and validates every source (or only those of the named bundles, e.g. "data/update_mobile");
    /// the assets grouped by bundle name.
    /// </summary>
    public SortedDictionary<string, List<Asset>> Collect(string sourceDir, IReadOnlyCollection<string>? onlyBundles = null)
    {
        var bundles = new SortedDictionary<string, List<Asset>>(StringComparer.Ordinal);
        var seen = new Dictionary<(string, string, AssetKind), string>();
        var root = Path.GetFullPath(sourceDir);
        _root = root;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (ContentKinds.IsIgnored(Path.GetFileName(file)) || rel.Split('/').Any(p => p.StartsWith('.'))) continue;
            if (!ContentKinds.TryClassify(rel, out var kind, out var stem))
            {
                _errors.Add(rel + ": unknown kind of content file (see docs/content.md)");
                continue;
            }
            var (bundle, name) = Locate("data/" + stem, kind);
            if (onlyBundles != null && !onlyBundles.Contains(bundle)) continue;
            var bytes = File.ReadAllBytes(file);
            var stored = Convert(rel, kind, Path.GetFileName(stem), bytes);
            if (stored == null) continue;

            if (seen.TryGetValue((bundle, name, kind), out var first))
            {
                _errors.Add(rel + ": asset " + name + " (" + kind + ") of bundle " + bundle + " already comes from " + first);
                continue;
            }
            seen[(bundle, name, kind)] = rel;
            if (!bundles.TryGetValue(bundle, out var list)) bundles[bundle] = list = [];
            list.Add(new Asset(bundle, name, kind, stored, rel));
        }
        return bundles;
    }

    /// <summary>Bundle and asset name of a content path, as the resource loader derives them.</summary>
    public static (string Bundle, string Name) Locate(string contentPath, AssetKind kind)
    {
        var p = kind switch
        {
            AssetKind.TextAsset => ResMgr.ClipPath(contentPath),
            AssetKind.AudioClip => ResMgr.ClipPath(contentPath, 2),
            _ => contentPath,
        };
        var parts = p.ToLowerInvariant().Split('/');
        return (string.Join('/', parts, 0, parts.Length - 1), parts[^1]);
    }

    private byte[]? Convert(string rel, AssetKind kind, string stemName, byte[] bytes)
    {
        switch (kind)
        {
            case AssetKind.ObjectTemplate:
            case AssetKind.Scene:
                try
                {
                    var t = ObjectTemplateXml.Parse(stemName.ToLowerInvariant(), new MemoryStream(bytes), rel);
                    var problems = ComponentRegistry.Validate(t);
                    foreach (var p in problems) _errors.Add(rel + " " + p);
                    return problems.Count == 0 ? t.Write() : null;
                }
                catch (TemplateFormatException e) { _errors.Add(e.Message); return null; }
            case AssetKind.Atlas:
                return PaintAtlas(rel, stemName.ToLowerInvariant(), bytes);
            case AssetKind.TextAsset when rel.EndsWith(".xml", StringComparison.OrdinalIgnoreCase):
                try { XMLReader.Parse(bytes); return bytes; }
                catch (XmlException e) { _errors.Add(rel + "(" + e.LineNumber + "): " + e.Message); return null; }
            default:
                return bytes;
        }
    }

    /// <summary>Paints an atlas from its description and stores picture and sprites as the client reads them.</summary>
    private byte[]? PaintAtlas(string rel, string name, byte[] bytes)
    {
        var source = AtlasSource.Parse(bytes, rel, _errors);
        if (source == null) return null;
        UIFont? font = null;
        if (source.Font.Length > 0)
        {
            font = LoadFont(source.Font, out var why);
            if (font == null) { _errors.Add(rel + ": font " + source.Font + " " + why); return null; }
        }
        try { return UIAtlasFormat.Write(AtlasPainter.Paint(name, source, font)); }
        catch (AtlasFullException e) { _errors.Add(rel + "(" + e.Line + "): " + e.Message); return null; }
    }

    private UIFont? LoadFont(string contentPath, out string why)
    {
        why = "";
        var file = Path.GetFullPath(Path.Combine(_root, contentPath));
        // The font must be one of the content's own files.
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { why = "lies outside the content folder"; return null; }
        if (_fonts.TryGetValue(file, out var known)) { if (known == null) why = "cannot be read"; return known; }
        UIFont? font = null;
        if (!File.Exists(file)) why = "not found";
        else
        {
            try { font = UIFont.Load(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)); }
            catch (InvalidDataException e) { why = "cannot be read: " + e.Message; }
        }
        _fonts[file] = font;
        if (font == null && why.Length == 0) why = "cannot be read";
        return font;
    }

    /// <summary>Writes one enciphered file per bundle under outDir (outDir stands for data/).</summary>
    public static List<string> Write(SortedDictionary<string, List<Asset>> bundles, string outDir)
    {
        var written = new List<string>();
        foreach (var (bundle, assets) in bundles)
        {
            var w = new BundleWriter();
            foreach (var a in assets) w.Add(a.Name, a.Kind, a.Bytes);
            var bytes = w.ToArray();
            // bundle names all start with "data/"; outDir is that folder.
            var file = Path.Combine(outDir, bundle["data/".Length..]) + ".bundle";
            // Built output can be made again: no flush to the disk for each bundle.
            AtomicFile.WriteVia(file, tmp =>
            {
                using (var es = new EncryptStream(tmp, FileMode.Create)) es.Write(bytes, 0, bytes.Length);
                if (BundleFormat.HasSignature(File.ReadAllBytes(tmp).AsSpan(0, 7)))
                    throw new InvalidOperationException("the enciphered " + bundle + " begins with the plain signature; change the key");
            }, durable: false);
            written.Add(file);
        }
        return written;
    }
}
