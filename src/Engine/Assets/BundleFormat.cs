using System.Text;

namespace Engine.Assets;

/// <summary>
/// Layout of a bundle file:
/// <code>
///   signature   7 bytes  "GCBNDL1" (ASCII)
///   version     1 byte   1
///   count       int32    number of assets
///   indexSize   int32    bytes of the index that follows
///   index       count x { name: 7-bit length + UTF-8, kind: byte, offset: int32, length: int32, hash: uint32 }
///   payloads    the asset bytes at their offsets (from the start of the file)
/// </code>
/// All integers little-endian. The hash is FNV-1a over the payload, so a damaged file is refused.
/// </summary>
public static class BundleFormat
{
    public const string Signature = "GCBNDL1";
    public const byte Version = 1;
    public const int HeaderSize = 16;

    /// <summary>Upper bounds that keep a damaged header from asking for absurd allocations.</summary>
    public const int MaxAssets = 1 << 20;

    public static ReadOnlySpan<byte> SignatureBytes => "GCBNDL1"u8;

    public static uint Hash(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) { h ^= b; h *= 16777619; }
        return h;
    }

    /// <summary>True when the first bytes of a file are the bundle signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> head) =>
        head.Length >= 7 && Encoding.UTF8.GetString(head[..7]) == Signature;
}
