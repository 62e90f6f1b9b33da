using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// A loaded bundle: named assets by kind, read wholly into memory when the bundle is opened (so the
/// file can be closed at once), decoded on first request and kept. Main thread only, except
/// <see cref="TryLoadFromStream"/>.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Action<string> ReportError = msg => Core.Log.Error(msg);
    }

    private static Statics S => Engine.Core.EngineState.Current.AssetBundles;

    private readonly Dictionary<(string, AssetKind), Entry> _entries;

    private sealed class Entry(string name, AssetKind kind, byte[] bytes)
    {
        public readonly string Name = name;
        public readonly AssetKind Kind = kind;
        public readonly byte[] Bytes = bytes;
        public object? Decoded;
        public bool Failed;
    }

    private AssetBundle(string name, Dictionary<(string, AssetKind), Entry> entries) { Name = name; _entries = entries; }

    /// <summary>The name given when the bundle was opened (its file path, as a rule).</summary>
    public string Name { get; }

    public int Count => _entries.Count;

    /// <summary>Called with a description when a bundle or an asset in it cannot be read.</summary>
    public static Action<string> ReportError { get => S.ReportError; set => S.ReportError = value; }

    public bool Contains(string name, AssetKind kind) => _entries.ContainsKey((name, kind));

    /// <summary>Every asset's name and kind, in the bundle's order.</summary>
    public IEnumerable<(string Name, AssetKind Kind)> GetAllAssetNames()
    {
        foreach (var e in _entries.Values) yield return (e.Name, e.Kind);
    }

    /// <summary>The decoded asset of that name and kind, or null when there is none or it cannot be decoded.</summary>
    public object? LoadAsset(string name, AssetKind kind)
    {
        if (!_entries.TryGetValue((name, kind), out var e) || e.Failed) return null;
        if (e.Decoded != null) return e.Decoded;
        try { e.Decoded = AssetDecoders.Decode(e.Name, e.Kind, e.Bytes); }
        catch (Exception ex)
        {
            e.Failed = true;
            ReportError("Bundle " + Name + ": asset " + name + " (" + kind + ") cannot be read: " + ex.Message);
        }
        return e.Decoded;
    }

    public T? LoadAsset<T>(string name, AssetKind kind) where T : class => LoadAsset(name, kind) as T;

    /// <summary>The stored bytes of an asset, or null.</summary>
    public byte[]? GetBytes(string name, AssetKind kind) => _entries.TryGetValue((name, kind), out var e) ? e.Bytes : null;

    /// <summary>
    /// Reads a bundle from a seekable stream through its block reads only (so a deciphering stream
    /// works under it). Null, with the reason reported, when the stream is not a sound bundle.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream, string name)
    {
        var bundle = TryLoadFromStream(stream, name, out var damage);
        if (damage != null) ReportError(damage);
        return bundle;
    }

    /// <summary>
    /// As <see cref="LoadFromStream"/>, but reports nothing: a damaged stream gives null and the
    /// message that would have been reported. Touches no shared state, so any thread may call it.
    /// </summary>
    public static AssetBundle? TryLoadFromStream(Stream stream, string name, out string? damage)
    {
        damage = null;
        try
        {
            var bundle = Read(stream, name, out var why);
            if (bundle == null) damage = Damaged(name, why);
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DecoderFallbackException or NotSupportedException)
        {
            damage = Damaged(name, e.Message);
            return null;
        }
    }

    private static string Damaged(string name, string why) => "Bundle " + name + " is damaged: " + why;

    private static AssetBundle? Read(Stream s, string name, out string why)
    {
        long length = s.Length;
        var head = new byte[BundleFormat.HeaderSize];
        s.Position = 0;
        if (!ReadFull(s, head, head.Length)) { why = "shorter than its header"; return null; }
        if (!BundleFormat.HasSignature(head)) { why = "no bundle signature (wrong key?)"; return null; }
        if (head[7] != BundleFormat.Version) { why = "format version " + head[7]; return null; }
        int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8));
        int indexSize = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12));
        if (count < 0 || count > BundleFormat.MaxAssets || indexSize < 0 || indexSize > length - BundleFormat.HeaderSize)
        {
            why = "bad index header"; return null;
        }
        var index = new byte[indexSize];
        if (!ReadFull(s, index, indexSize)) { why = "index truncated"; return null; }

        var entries = new Dictionary<(string, AssetKind), Entry>(count);
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            if (!ReadString(index, ref pos, out var assetName) || pos + 13 > index.Length) { why = "index truncated"; return null; }
            var kind = (AssetKind)index[pos];
            int offset = BinaryPrimitives.ReadInt32LittleEndian(index.AsSpan(pos + 1));
            int size = BinaryPrimitives.ReadInt32LittleEndian(index.AsSpan(pos + 5));
            uint hash = BinaryPrimitives.ReadUInt32LittleEndian(index.AsSpan(pos + 9));
            pos += 13;
            if (!Enum.IsDefined(kind)) { why = "asset " + assetName + " has unknown kind " + (int)kind; return null; }
            if (offset < BundleFormat.HeaderSize + indexSize || size < 0 || (long)offset + size > length)
            {
                why = "asset " + assetName + " lies outside the file"; return null;
            }
            var bytes = new byte[size];
            s.Position = offset;
            if (!ReadFull(s, bytes, size)) { why = "asset " + assetName + " truncated"; return null; }
            if (BundleFormat.Hash(bytes) != hash) { why = "asset " + assetName + " fails its checksum"; return null; }
            if (!entries.TryAdd((assetName, kind), new Entry(assetName, kind, bytes))) { why = "asset " + assetName + " twice"; return null; }
        }
        why = "";
        return new AssetBundle(name, entries);
    }

    private static bool ReadString(byte[] b, ref int pos, out string value)
    {
        value = "";
        int len = 0, shift = 0;
        while (true)
        {
            if (pos >= b.Length || shift > 28) return false;
            byte x = b[pos++];
            len |= (x & 0x7F) << shift;
            if ((x & 0x80) == 0) break;
            shift += 7;
        }
        if (len < 0 || len > b.Length - pos) return false;
        value = Encoding.UTF8.GetString(b, pos, len);
        pos += len;
        return true;
    }

    // Block reads only: the bundle cipher works on Read(byte[], int, int).
    private static bool ReadFull(Stream s, byte[] buffer, int count)
    {
        int got = 0;
        while (got < count)
        {
            int n = s.Read(buffer, got, count - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }
}
