using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Finds functions that a loaded native library keeps to itself: reads the library file's full
/// symbol table (ELF, 64-bit little-endian) and places the symbols at the address the library was
/// loaded at, checked against a symbol the library does export. Null wherever that cannot be done
/// (another system, a stripped library, a changed file): callers fall back to what the exports offer.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded library <paramref name="library"/>, or null.</summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr library, string exported, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, exported, out var exportAddress)) return null;
        try
        {
            var (path, start) = MappingOf(exportAddress);
            if (path == null) return null;
            var wanted = new HashSet<string>(names) { exported };
            var values = ReadSymbols(File.ReadAllBytes(path), wanted);
            if (values == null || !values.TryGetValue(exported, out ulong exportValue)) return null;
            long bias = (long)exportAddress - (long)exportValue;
            // The file's own view of the exported symbol must land where the loader put it.
            if (bias < 0 || bias > start) return null;
            var found = new Dictionary<string, IntPtr>();
            foreach (var n in names)
            {
                if (!values.TryGetValue(n, out ulong v) || v == 0) return null;
                found[n] = new IntPtr(bias + (long)v);
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> and the start of that mapping.</summary>
    private static (string? Path, long Start) MappingOf(IntPtr address)
    {
        long a = (long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].StartsWith('/')) continue;
            int dash = parts[0].IndexOf('-');
            long lo = long.Parse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            long hi = long.Parse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (a >= lo && a < hi) return (parts[5].Trim(), lo);
        }
        return (null, 0);
    }

    /// <summary>The values of the wanted symbols in the file's symbol table; null when it is not an ELF64 file or has none.</summary>
    internal static Dictionary<string, ulong>? ReadSymbols(byte[] elf, HashSet<string> wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        long shoff = (long)U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shnum * shentsize > elf.Length) return null;
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < shnum; s++)
        {
            int h = (int)(shoff + (long)s * shentsize);
            if (U32(span, h + 4) != 2) continue; // the full symbol table, not the dynamic one
            long off = (long)U64(span, h + 0x18), size = (long)U64(span, h + 0x20), ent = (long)U64(span, h + 0x38);
            int link = (int)U32(span, h + 0x28);
            if (ent < 24 || off + size > elf.Length || link >= shnum) return null;
            int sh = (int)(shoff + (long)link * shentsize);
            long strOff = (long)U64(span, sh + 0x18), strSize = (long)U64(span, sh + 0x20);
            if (strOff + strSize > elf.Length) return null;
            for (long e = off; e + 24 <= off + size; e += ent)
            {
                uint name = U32(span, (int)e);
                byte type = (byte)(span[(int)e + 4] & 0xF);
                if (type != 2 || name >= strSize) continue; // functions only
                int at = (int)(strOff + name);
                int end = span[at..(int)(strOff + strSize)].IndexOf((byte)0);
                if (end < 0) continue;
                var n = Encoding.ASCII.GetString(span.Slice(at, end));
                if (wanted.Contains(n)) found[n] = U64(span, (int)e + 8);
            }
        }
        return found.Count == 0 ? null : found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
