using System.Data;
using System.Globalization;
using System.Text;
using Engine.Core;

namespace GameData;

/// <summary>
/// Reads a comma-separated table whose first line names the columns (the per-map NPC lists), walks
/// its rows and reads fields by column name (case-insensitive) with typed conversions; can also build
/// and edit rows and write the table back. Lines end only at CR LF. One caller at a time.
/// </summary>
public sealed class CsvHelper
{
    // Table problems go to the engine log, which the client keeps in its log file.
    private static void WriteLog(string line) => Log.Write(LogLevel.Warning, line, null);

    private static readonly DateTime EmptyDate = new(2000, 1, 1, 0, 0, 0);

    // File line (1-based) of each entry of DataList, for the log; kept in step by this class's own edits.
    private readonly List<int> _lineNumbers = [];
    private readonly List<string> _fields = [];
    private string _source = "csv";

    /// <summary>The data lines, raw, in file order (the header excluded).</summary>
    public List<string> DataList { get; } = [];
    /// <summary>The column names, lower-cased; null until a header is read or set.</summary>
    public string[]? HeadArray { get; private set; }
    /// <summary>The header line as read (or as built by <see cref="BeginTransaction"/>), its case kept.</summary>
    public string HeadString { get; private set; } = "";
    /// <summary>The fields of the current row, or of the row being built.</summary>
    public string?[]? DataArray { get; private set; }
    /// <summary>Index in <see cref="DataList"/> of the next line <see cref="ReadLine"/> reads.</summary>
    public int ReadIndex { get; set; }

    public int Count => DataList.Count;

    // ---- loading ----

    public bool OpenFromFile(string aName) => OpenFromFile(aName, true);

    /// <summary>False when the file does not exist or cannot be read (logged); otherwise loads it.</summary>
    public bool OpenFromFile(string aName, bool LoadData)
    {
        if (!File.Exists(aName)) return false;
        byte[] bytes;
        try
        {
            using var fs = new FileStream(aName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length <= 2)
            {
                // Too short to hold a line: the header stays as it was.
                ClearData();
                ReadIndex = 0;
                return true;
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteLog(string.Format("CSV {0}: {1}", aName, e.Message));
            return false;
        }
        _source = aName;
        ClearData();
        Load(bytes, LoadData);
        ReadIndex = 0;
        return true;
    }

    /// <summary>Loads the table from memory. False (logged) when the bytes hold no line at all.</summary>
    public bool OpenFromBytes(byte[] buff) => OpenFromBytes(buff, "csv");

    /// <param name="sourceName">Names the table in log lines (the asset path).</param>
    public bool OpenFromBytes(byte[] buff, string sourceName)
    {
        _source = sourceName;
        ClearData();
        ReadIndex = 0;
        if (Load(buff, true)) return true;
        WriteLog(string.Format("CSV {0}: no header line", sourceName));
        return false;
    }

    // Decodes, splits at CR LF dropping empty lines, takes the first as the header.
    private bool Load(byte[] bytes, bool loadData)
    {
        var enc = GetEncoding(bytes, out int begin);
        var text = begin < bytes.Length ? enc.GetString(bytes, begin, bytes.Length - begin) : "";
        bool header = false;
        int line = 1, pos = 0;
        while (pos <= text.Length)
        {
            int end = text.IndexOf("\r\n", pos, StringComparison.Ordinal);
            if (end < 0) end = text.Length;
            if (end > pos)
            {
                var piece = text.Substring(pos, end - pos);
                if (!header)
                {
                    header = true;
                    HeadString = piece;
                    ReadTableHead(piece);
                }
                else if (loadData)
                {
                    DataList.Add(piece);
                    _lineNumbers.Add(line);
                }
            }
            line++;
            pos = end + 2;
        }
        if (!header)
        {
            HeadArray = null;
            HeadString = "";
        }
        return header;
    }

    /// <summary>The encoding named by the byte-order mark (UTF-8 without one) and where the text begins.</summary>
    public static Encoding GetEncoding(byte[] buffer, out int begin)
    {
        if (buffer.Length >= 2)
        {
            if (buffer[0] == 0xEF && buffer[1] == 0xBB) { begin = 3; return Encoding.UTF8; }
            if (buffer[0] == 0xFF && buffer[1] == 0xFE) { begin = 2; return Encoding.Unicode; }
            if (buffer[0] == 0xFE && buffer[1] == 0xFF) { begin = 2; return Encoding.BigEndianUnicode; }
        }
        begin = 0;
        return Encoding.UTF8;
    }

    /// <summary>Sets the columns from a header line: split at every comma (no quoting), lower-cased, an empty name is "__empty" and its index.</summary>
    public void ReadTableHead(string szhead)
    {
        var names = szhead.Split(',');
        for (int i = 0; i < names.Length; i++)
            names[i] = names[i].Length == 0 ? "__empty" + i.ToString(CultureInfo.InvariantCulture) : names[i].ToLowerInvariant();
        HeadArray = names;
    }

    // ---- reading rows ----

    /// <summary>
    /// Reads the next row into <see cref="DataArray"/>. A row whose fields are all empty is skipped; a
    /// row with fewer fields than columns is logged with its file line and skipped, so the rows after
    /// it are still read. False at the end of the table or at an empty line.
    /// </summary>
    public bool ReadLine()
    {
        int columns = HeadArray?.Length ?? 0;
        while (true)
        {
            if (ReadIndex < 0) ReadIndex = 0;
            if (ReadIndex >= DataList.Count || columns == 0) return false;
            var line = DataList[ReadIndex];
            if (line.Length == 0) return false;
            int empty = SplitFields(line);
            int index = ReadIndex++;
            if (empty == columns) continue;
            if (_fields.Count < columns)
            {
                WriteLog(string.Format("CSV {0} line {1}: {2} fields for {3} columns; row skipped", _source, LineOf(index), _fields.Count, columns));
                continue;
            }
            DataArray = _fields.ToArray();
            return true;
        }
    }

    // Splits a line into _fields; answers how many are empty. A quoted field keeps its inner quotes
    // as they are, and ends at the last quote before the comma that closes it.
    private int SplitFields(string line)
    {
        _fields.Clear();
        int empty = 0, start = 0, open = 0, close = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == ',')
            {
                if (open == 0 && close == 0)
                {
                    empty += Add(line, start, i);
                    start = i + 1;
                }
                else if (open != 0 && close != 0)
                {
                    empty += Add(line, open, close);
                    start = i + 1;
                    open = close = 0;
                }
            }
            else if (c == '"')
            {
                if (open == 0) open = i + 1;
                else close = i;
            }
        }
        if (start < line.Length)
        {
            if (open != 0 && line[^1] == '"') empty += Add(line, open, line.Length - 1);
            else empty += Add(line, start, line.Length);
        }
        if (line[^1] == ',') empty += Add(line, 0, 0);
        return empty;
    }

    private int Add(string line, int from, int to)
    {
        var f = to > from ? line.Substring(from, to - from) : "";
        _fields.Add(f);
        return f.Length == 0 ? 1 : 0;
    }

    private int LineOf(int index) =>
        _lineNumbers.Count == DataList.Count && index < _lineNumbers.Count ? _lineNumbers[index] : index + 2;

    /// <summary>Position of the first column named exactly aName; -1 when none.</summary>
    public int ColIndex(string aName) => HeadArray == null ? -1 : Array.IndexOf(HeadArray, aName);

    /// <summary>Reads from the first row until the field of column key equals value; that row's index, or -1.</summary>
    public int Select(string key, string value)
    {
        ReadIndex = 0;
        while (ReadLine())
            if (string.Equals(ReadString(key), value, StringComparison.Ordinal)) return ReadIndex - 1;
        return -1;
    }

    public bool Remove(int Row)
    {
        if (Row < 0 || Row >= DataList.Count) return false;
        if (_lineNumbers.Count == DataList.Count) _lineNumbers.RemoveAt(Row);
        DataList.RemoveAt(Row);
        return true;
    }

    public void Clear()
    {
        ClearData();
        ReadIndex = 0;
    }

    public void Close()
    {
        ClearData();
        DataArray = null;
        ReadIndex = 0;
        HeadArray = null;
        HeadString = "";
    }

    private void ClearData()
    {
        DataList.Clear();
        _lineNumbers.Clear();
    }

    /// <summary>Writes the header and every line, CR LF after each (the loader splits only there), as UTF-8.</summary>
    public void SaveToFile(string aFileName)
    {
        if (HeadArray == null || HeadArray.Length == 0) return;
        var sb = new StringBuilder(HeadString).Append("\r\n");
        foreach (var l in DataList) sb.Append(l).Append("\r\n");
        // Written beside the file first, so a failed write leaves the old table whole.
        AtomicFile.WriteAllBytes(aFileName, new UTF8Encoding(false).GetBytes(sb.ToString()));
    }

    // ---- typed reads ----

    private string? Field(string aName)
    {
        if (HeadArray == null || DataArray == null || aName == null) return null;
        int col = Array.IndexOf(HeadArray, aName.ToLowerInvariant());
        return col >= 0 && col < DataArray.Length ? DataArray[col] ?? "" : null;
    }

    public string ReadString(string aName) => Field(aName) ?? "";

    public int ReadInt32(string aName) => int.TryParse(Field(aName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public short ReadInt16(string aName) => short.TryParse(Field(aName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (short)0;
    public long ReadInt64(string aName) => long.TryParse(Field(aName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public uint ReadUInt32(string aName) => uint.TryParse(Field(aName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public ushort ReadUInt16(string aName) => ushort.TryParse(Field(aName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (ushort)0;
    public float ReadFloat(string aName) => float.TryParse(Field(aName), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    public double ReadDouble(string aName) => double.TryParse(Field(aName), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    /// <summary>"true" (trimmed, any case) reads 1; otherwise an 8-bit number, 0 when it is none.</summary>
    public byte ReadByte(string aName)
    {
        var s = Field(aName);
        if (s == null) return 0;
        if (s.Trim().Equals("true", StringComparison.OrdinalIgnoreCase)) return 1;
        return byte.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (byte)0;
    }

    /// <summary>False for no field, "", "false" or "0" (trimmed, any case); true otherwise.</summary>
    public bool ReadBoolean(string aName)
    {
        var s = Field(aName);
        if (s == null) return false;
        var t = s.AsSpan().Trim();
        return !(t.Length == 0 || t.Equals("false", StringComparison.OrdinalIgnoreCase) || t.SequenceEqual("0"));
    }

    /// <summary>1 January 2000 for no field or an empty one; 1 January of year 1 for a text that is no date.</summary>
    public DateTime ReadDateTime(string aName)
    {
        var s = Field(aName);
        if (string.IsNullOrEmpty(s)) return EmptyDate;
        return DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : DateTime.MinValue;
    }

    /// <summary>The typed read that serves a column type, boxed; null for a type no read serves.</summary>
    public object? Read(string aName, DbType type) => type switch
    {
        DbType.Byte or DbType.SByte => ReadByte(aName),
        DbType.Boolean => ReadBoolean(aName),
        DbType.Currency or DbType.Decimal or DbType.Double or DbType.Int64 or DbType.Single or DbType.UInt64 => ReadDouble(aName),
        DbType.Date or DbType.DateTime or DbType.DateTime2 => ReadDateTime(aName),
        DbType.Int16 or DbType.UInt16 => ReadInt16(aName),
        DbType.Int32 or DbType.UInt32 => ReadInt32(aName),
        DbType.String => ReadString(aName),
        _ => null,
    };

    // ---- building rows ----

    /// <summary>
    /// Prepares a row to build. With names, they become the columns (the header keeps their case, the
    /// column names are lower-cased). The row keeps its fields when it already has one per column.
    /// </summary>
    public void BeginTransaction(string[]? HeadNameArr)
    {
        if (HeadNameArr != null)
        {
            HeadString = string.Join(",", HeadNameArr);
            var names = new string[HeadNameArr.Length];
            for (int i = 0; i < names.Length; i++) names[i] = (HeadNameArr[i] ?? "").ToLowerInvariant();
            HeadArray = names;
        }
        int columns = HeadArray?.Length ?? 0;
        if (DataArray == null || DataArray.Length != columns) DataArray = new string?[columns];
    }

    public bool SetFieldValue(string aFieldName, string value)
    {
        if (HeadArray == null || DataArray == null || aFieldName == null) return false;
        int col = Array.IndexOf(HeadArray, aFieldName.ToLowerInvariant());
        if (col < 0 || col >= DataArray.Length) return false;
        DataArray[col] = value;
        return true;
    }

    public bool SetFieldValue(string aFieldName, int value) => SetFieldValue(aFieldName, value.ToString(CultureInfo.InvariantCulture));
    public bool SetFieldValue(string aFieldName, uint value) => SetFieldValue(aFieldName, value.ToString(CultureInfo.InvariantCulture));
    public bool SetFieldValue(string aFieldName, long value) => SetFieldValue(aFieldName, value.ToString(CultureInfo.InvariantCulture));
    public bool SetFieldValue(string aFieldName, byte value) => SetFieldValue(aFieldName, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>The shortest text that reads back as the same float.</summary>
    public bool SetFieldValue(string aFieldName, float value) => SetFieldValue(aFieldName, value.ToString(CultureInfo.InvariantCulture));
    public bool SetFieldValue(string aFieldName, bool value) => SetFieldValue(aFieldName, value ? "1" : "0");

    /// <summary>Appends the built row; false when no row is being built.</summary>
    public bool NewRow()
    {
        if (DataArray == null) return false;
        DataList.Add(JoinRow());
        if (_lineNumbers.Count == DataList.Count - 1) _lineNumbers.Add(0);
        return true;
    }

    /// <summary>Writes the built row over the line <see cref="ReadLine"/> read last; false when there is none.</summary>
    public bool Commit()
    {
        int row = ReadIndex - 1;
        if (DataArray == null || row < 0 || row >= DataList.Count) return false;
        DataList[row] = JoinRow();
        return true;
    }

    private string JoinRow() => string.Join(",", DataArray!.Select(f => f ?? ""));
}
