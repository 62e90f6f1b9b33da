using Engine.UI;
using Engine.UI.Text;

namespace Engine.Assets;

/// <summary>
/// Turns stored asset bytes into the object that a bundle hands out, per kind. Text assets, object
/// templates, scenes, UI atlases (<see cref="UIAtlas"/>) and fonts (<see cref="UIFont"/>, read with the
/// managed TrueType reader, so they measure text headless) are decoded here; other kinds stay
/// <see cref="RawAsset"/> until a decoder is set.
/// A decoder that throws makes the asset count as missing (the bundle logs it).
/// </summary>
public static class AssetDecoders
{
    public delegate object Decoder(string name, byte[] bytes);

    private static readonly Decoder?[] Decoders = new Decoder?[16];

    static AssetDecoders()
    {
        Decoders[(int)AssetKind.TextAsset] = (n, b) => new TextAsset(n, b);
        Decoders[(int)AssetKind.ObjectTemplate] = (n, b) => ObjectTemplate.Read(n, b);
        Decoders[(int)AssetKind.Scene] = (n, b) => new SceneAsset(n, ObjectTemplate.Read(n, b));
        Decoders[(int)AssetKind.AudioClip] = (n, b) => Audio.AudioClip.FromBytes(n, b);
        Decoders[(int)AssetKind.Atlas] = (n, b) => UIAtlasFormat.Read(n, b);
        Decoders[(int)AssetKind.Font] = (n, b) => UIFont.Load(n, b);
    }

    public static void Register(AssetKind kind, Decoder decoder) => Decoders[(int)kind] = decoder;

    public static object Decode(string name, AssetKind kind, byte[] bytes)
    {
        var d = Decoders[(int)kind];
        return d != null ? d(name, bytes) : new RawAsset(name, kind, bytes);
    }
}
