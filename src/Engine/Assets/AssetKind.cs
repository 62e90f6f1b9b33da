namespace Engine.Assets;

/// <summary>What an asset in a bundle is; one name may occur once per kind in a bundle.</summary>
public enum AssetKind : byte
{
    ObjectTemplate = 1,
    Texture = 2,
    Atlas = 3,
    Font = 4,
    TextAsset = 5,
    AudioClip = 6,
    Model = 7,
    Scene = 8,
}
