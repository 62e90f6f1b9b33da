using System.Globalization;

namespace Client.Login;

/// <summary>
/// Reads a few settings straight from the bytes of a settings file, for start-up before the window
/// opens: the window waits for its size and multisampling, and the XML reader's first use costs tens
/// of milliseconds there. Only the plain form the settings file is written in is taken (an XML
/// declaration, comments, a root element of item rows with a name and a value, ASCII only); on
/// anything else (entities, other elements or attributes, text, another encoding, a malformed file)
/// the scan gives up, and the caller reads the file with <see cref="GameSet.StoredValues"/>. What it
/// does read, it reads as that would: the same rows, the same number rules, a later row winning.
/// </summary>
public static class StoredSettingsScan
{
    /// <summary>
    /// The wanted settings the file stores, when it is in the plain form; false when it is not (or
    /// cannot be read). A missing file is understood and stores nothing (null).
    /// </summary>
    public static bool TryRead(string path, ReadOnlySpan<EGameSettings> wanted, out Dictionary<EGameSettings, int>? values)
    {
        values = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return true;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return TryRead(bytes, wanted, out values);
    }

    public static bool TryRead(ReadOnlySpan<byte> file, ReadOnlySpan<EGameSettings> wanted, out Dictionary<EGameSettings, int>? values)
    {
        values = null;
        var found = new Dictionary<EGameSettings, int>();
        var names = new string[wanted.Length];
        for (int i = 0; i < wanted.Length; i++) names[i] = wanted[i].ToString();
        // A byte-order mark says UTF-8, which plain ASCII is.
        if (file.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) file = file[3..];
        foreach (var b in file)
            if (b >= 0x80 || b < 0x20 && b is not ((byte)'\t' or (byte)'\n' or (byte)'\r')) return false;

        var s = new Scanner(file);
        if (s.At("<?xml") && !s.Declaration()) return false;
        if (!s.Misc()) return false;
        if (!s.Take("<root")) return false;
        s.Space();
        if (s.Take("/>")) return s.Misc() && s.AtEnd && Done(found, out values);
        if (!s.Take(">")) return false;
        while (true)
        {
            if (!s.Misc()) return false;
            if (s.Take("</root"))
            {
                s.Space();
                return s.Take(">") && s.Misc() && s.AtEnd && Done(found, out values);
            }
            if (!s.Take("<item") || !s.Row(out var name, out var value)) return false;
            if (name == null || value == null
                || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            for (int i = 0; i < wanted.Length; i++)
                if (name == names[i] || IsNumberOf(name, wanted[i])) found[wanted[i]] = v;
        }
    }

    private static bool Done(Dictionary<EGameSettings, int> found, out Dictionary<EGameSettings, int>? values)
    {
        values = found;
        return true;
    }

    // A row may name its setting by number, as the full read allows.
    private static bool IsNumberOf(string name, EGameSettings e) =>
        name.Length > 0 && (name[0] is '-' or '+' or (>= '0' and <= '9'))
        && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n == (int)e;

    private ref struct Scanner(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> _t = text;
        private int _p;

        public readonly bool AtEnd => _p == _t.Length;

        public readonly bool At(string s)
        {
            if (_p + s.Length > _t.Length) return false;
            for (int i = 0; i < s.Length; i++) if (_t[_p + i] != s[i]) return false;
            return true;
        }

        public bool Take(string s)
        {
            if (!At(s)) return false;
            _p += s.Length;
            return true;
        }

        public int Space()
        {
            int from = _p;
            while (_p < _t.Length && _t[_p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _p++;
            return _p - from;
        }

        /// <summary>The declaration at the very start, as the settings file is written: version 1.0, UTF-8 at most.</summary>
        public bool Declaration()
        {
            if (_p != 0 || !Take("<?xml version=\"1.0\"")) return false;
            if (Take(" encoding=\""))
            {
                int end = _t[_p..].IndexOf((byte)'"');
                if (end < 0 || !System.Text.Encoding.ASCII.GetString(_t.Slice(_p, end)).Equals("utf-8", StringComparison.OrdinalIgnoreCase)) return false;
                _p += end + 1;
            }
            return Take("?>");
        }

        /// <summary>Spaces and well-formed comments.</summary>
        public bool Misc()
        {
            while (true)
            {
                Space();
                if (!At("<!")) return true;
                if (!Take("<!--")) return false;
                int end = _t[_p..].IndexOf("--"u8);
                // A comment may not hold "--" nor end in "-": the full read refuses the file then.
                if (end < 0 || _p + end + 2 >= _t.Length || _t[_p + end + 2] != (byte)'>') return false;
                _p += end + 3;
            }
        }

        /// <summary>The rest of an empty item element: a name and a value attribute at most once each.</summary>
        public bool Row(out string? name, out string? value)
        {
            name = value = null;
            while (true)
            {
                bool spaced = Space() > 0;
                if (Take("/>")) return true;
                if (!spaced || !Attribute(out var key, out var text)) return false;
                if (key == "name" && name == null) name = text;
                else if (key == "value" && value == null) value = text;
                else return false;
            }
        }

        private bool Attribute(out string name, out string value)
        {
            name = value = "";
            int from = _p;
            while (_p < _t.Length && (char)_t[_p] is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z')) _p++;
            if (_p == from) return false;
            name = System.Text.Encoding.ASCII.GetString(_t[from.._p]);
            Space();
            if (!Take("=")) return false;
            Space();
            if (_p >= _t.Length || _t[_p] is not ((byte)'"' or (byte)'\'')) return false;
            byte quote = _t[_p++];
            from = _p;
            while (_p < _t.Length && _t[_p] != quote)
            {
                // Entities and line breaks change the value the full read sees; '<' makes the file malformed.
                if (_t[_p] is (byte)'&' or (byte)'<' or (byte)'\t' or (byte)'\n' or (byte)'\r') return false;
                _p++;
            }
            if (_p >= _t.Length) return false;
            value = System.Text.Encoding.ASCII.GetString(_t[from.._p]);
            _p++;
            return true;
        }
    }
}
