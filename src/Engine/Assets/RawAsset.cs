namespace Engine.Assets;

/// <summary>
/// An asset whose kind has no decoder registered (yet): its name, kind and stored bytes. The
/// backends register decoders for textures, fonts, audio and models (<see cref="AssetDecoders"/>).
/// </summary>
public sealed class RawAsset
{
    public RawAsset(string name, AssetKind kind, byte[] bytes) { Name = name; Kind = kind; Bytes = bytes; }

    public string Name { get; }
    public AssetKind Kind { get; }
    public byte[] Bytes { get; }
    public override string ToString() => Name + " (" + Kind + ")";
}
