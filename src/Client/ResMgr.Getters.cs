using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;

namespace Client;

public static partial class ResMgr
{
    /// <summary>A window layout from data/ui_mobile.</summary>
    public static ObjectTemplate? GetUIObjectAsset(string aName) => Get<ObjectTemplate>("data/ui_mobile/", aName, AssetKind.ObjectTemplate);

    /// <summary>A UI atlas (picture and named sprites) from data/ui/atlas.</summary>
    public static UIAtlas? GetUIAtlasAsset(string aName) => Get<UIAtlas>("data/ui/atlas/", aName, AssetKind.Atlas);

    public static ObjectTemplate? GetUpdateObjectAsset(string aName) => Get<ObjectTemplate>("data/update_mobile/", aName, AssetKind.ObjectTemplate);

    public static object? GetCursorAsset(string aName) => Get<object>("data/update_mobile/", aName, AssetKind.Texture);

    public static object? GetLoadingAsset(string aName) => Get<object>("data/ui_mobile/", aName, AssetKind.Texture);

    public static ObjectTemplate? GetEffectAsset(string aName) => Get<ObjectTemplate>("data/effect/", aName, AssetKind.ObjectTemplate);

    /// <summary>A UI font from data/font; aExt is not used.</summary>
    public static UIFont? GetFontAsset(string aName, string aExt) => Get<UIFont>("data/font/", aName, AssetKind.Font);

    /// <summary>
    /// Lets layouts name bundle atlases and fonts: an atlas or font name that nothing registered is
    /// looked up in data/ui/atlas or data/font, and a texture widget's name gives that atlas's
    /// picture (window backgrounds draw a corner of it). Resolvers a host set before are kept.
    /// </summary>
    public static void InstallUIResolvers()
    {
        UIAtlas.Resolve ??= GetUIAtlasAsset;
        UIAtlas.ResolveImage ??= name => GetUIAtlasAsset(name)?.Texture;
        UILabel.ResolveFont ??= name => GetFontAsset(name, "");
    }

    public static object? GetTextureJpgAsset(string aName) => Get<object>("", aName, AssetKind.Texture);

    public static object? GetTexture2DAsset(string aName) => Get<object>("", aName, AssetKind.Texture);

    /// <summary>A model, avatar or ground-item template by full path; any failure is logged and gives null.</summary>
    public static ObjectTemplate? GetPrefabAsset(string aName)
    {
        if (string.IsNullOrEmpty(aName)) return null;
        var name = aName;
        try
        {
            var bundle = LoadBundleFromPath(ref name);
            var asset = bundle?.LoadAsset<ObjectTemplate>(name, AssetKind.ObjectTemplate);
            if (asset == null) Log.Error(string.Format("Failed to load resource {0}", name));
            return asset;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to load resource {0}", name) + " " + e.Message);
            return null;
        }
    }

    /// <summary>A text asset (tables, scripts, CSV, help pages); ext is not used.</summary>
    public static TextAsset? GetTextAsset(string aName, string ext) =>
        string.IsNullOrEmpty(aName) ? null : Get<TextAsset>("", ClipPath(aName), AssetKind.TextAsset);

    /// <summary>A sound: every file under data/sound lies in bundle data/sound.</summary>
    public static object? GetAudioAsset(string aName) =>
        string.IsNullOrEmpty(aName) ? null : Get<object>("", ClipPath(aName, 2), AssetKind.AudioClip);

    public static object? GetMusicAsset(string aName) =>
        string.IsNullOrEmpty(aName) ? null : Get<object>("", ClipPath(aName, 2), AssetKind.AudioClip);

    private static T? Get<T>(string folder, string aName, AssetKind kind) where T : class
    {
        if (string.IsNullOrEmpty(aName)) return null;
        var name = folder.Length == 0 ? aName : folder + aName;
        var bundle = LoadBundleFromPath(ref name);
        return bundle?.LoadAsset(name, kind) as T;
    }
}
