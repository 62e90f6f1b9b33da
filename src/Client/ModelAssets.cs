using Engine.Assets;
using Engine.Scene3D;
using Engine.Scene3D.Models;

namespace Client;

/// <summary>
/// Lets model components find their models ("data/model/male/male_skeleton") and particle systems
/// their pictures ("data/effect/texture/snowflake") in the bundles.
/// </summary>
public static class ModelAssets
{
    public static void Install()
    {
        Scene3DComponents.Register();
        ModelLibrary.Resolver = Find;
        ParticleSystem.TextureResolver = FindTexture;
    }

    /// <summary>Installs the bundle lookups unless something else already serves the models.</summary>
    public static void EnsureInstalled()
    {
        if (ModelLibrary.Resolver is null) Install();
        ParticleSystem.TextureResolver ??= FindTexture;
    }

    private static object? FindTexture(string path)
    {
        var name = path;
        var bundle = ResMgr.LoadBundleFromPath(ref name);
        return bundle?.LoadAsset(name, AssetKind.Texture) is RawAsset raw ? raw.Bytes : null;
    }

    private static ModelData? Find(string path)
    {
        var name = path;
        var bundle = ResMgr.LoadBundleFromPath(ref name);
        return bundle?.LoadAsset<ModelData>(name, AssetKind.Model);
    }
}
