using Engine.Assets;

namespace DevServer.World.Realm;

/// <summary>Gives the bytes of one asset of the built content; null when there is none.</summary>
public delegate byte[]? ContentSource(string bundle, string asset, AssetKind kind);
