/*
 * Collects assets in memory and lays them out as header, index and payloads, in the order they
 * were added. ToArray first writes the index with zero placeholders to learn its size, then
 * patches in the real offsets, which depend on that size. The collected assets stay as they are,
 * so more can be added and the bytes built again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Builds the bytes of a bundle file from named assets (the content builder and tests use it).</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Bytes)> _assets = [];
    private readonly HashSet<(string, AssetKind)> _names = [];

    public int Count => _assets.Count;

    /// <summary>Adds an asset; false when the bundle already holds one of that name and kind.</summary>
    public bool Add(string name, AssetKind kind, byte[] bytes)
    {
        if (!_names.Add((name, kind))) return false;
        // The array is kept by reference, so changing it before ToArray changes the bundle.
        _assets.Add((name, kind, bytes));
        return true;
    }

    public byte[] ToArray()
    {
        using var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var a in _assets) { w.Write(a.Name); w.Write((byte)a.Kind); w.Write(0); w.Write(0); w.Write(0u); }
        }
        int indexSize = (int)index.Length;
        long offset = BundleFormat.HeaderSize + indexSize;
        var idx = index.ToArray();
        int pos = 0;
        foreach (var a in _assets)
        {
            int nameLen = Encoding.UTF8.GetByteCount(a.Name);
            // Skips the length prefix, name and kind byte to reach the three 4-byte placeholders;
            // for a first asset named "a" that is position 3.
            pos += VarLen(nameLen) + nameLen + 1;
            // Offsets are stored as int32, so one beyond that range throws instead of wrapping.
            BinaryPrimitives.WriteInt32LittleEndian(idx.AsSpan(pos), checked((int)offset));
            BinaryPrimitives.WriteInt32LittleEndian(idx.AsSpan(pos + 4), a.Bytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(idx.AsSpan(pos + 8), BundleFormat.Hash(a.Bytes));
            pos += 12;
            offset += a.Bytes.Length;
        }
        var result = new byte[checked((int)offset)];
        BundleFormat.SignatureBytes.CopyTo(result);
        result[7] = BundleFormat.Version;
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), _assets.Count);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(12), indexSize);
        idx.CopyTo(result, BundleFormat.HeaderSize);
        int at = BundleFormat.HeaderSize + indexSize;
        foreach (var a in _assets) { a.Bytes.CopyTo(result, at); at += a.Bytes.Length; }
        return result;
    }

    /// <summary>
    /// Must match the 7-bit length prefix that BinaryWriter puts before a string: 127 takes one
    /// byte, 128 takes two.
    /// </summary>
    private static int VarLen(int v) { int n = 1; while (v >= 0x80) { v >>= 7; n++; } return n; }
}
