using Engine.Assets;
using Engine.Scene3D;
using Engine.Scene3D.Models;

namespace Client.Roles;

/// <summary>Lets model components find their models ("data/model/male/male_skeleton") in the bundles.</summary>
public static class ModelAssets
{
    public static void Install()
    {
        Scene3DComponents.Register();
        ModelLibrary.Resolver = Find;
    }

    /// <summary>Installs the bundle lookup unless something else already serves the models.</summary>
    public static void EnsureInstalled()
    {
        if (ModelLibrary.Resolver is null) Install();
    }

    private static ModelData? Find(string path)
    {
        var name = path;
        var bundle = ResMgr.LoadBundleFromPath(ref name);
        return bundle?.LoadAsset<ModelData>(name, AssetKind.Model);
    }
}
