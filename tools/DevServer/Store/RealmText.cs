using System.Text;

namespace DevServer.Store;

/// <summary>
/// A text value of a <see cref="RowChange"/> held as UTF-8 in a buffer of its own: an operation its maker
/// fills again (given back by the writer, see <see cref="RealmOp"/>) writes its text into the same buffer
/// each time and the writer binds those bytes, so a steady save makes no string. The database holds the
/// same text a string of it would store.
/// </summary>
public sealed class RealmText
{
    private byte[] _bytes;

    public RealmText(int capacity = 32) => _bytes = new byte[Math.Max(1, capacity)];

    public int Length { get; private set; }

    /// <summary>The text's bytes.</summary>
    public ReadOnlySpan<byte> Utf8 => _bytes.AsSpan(0, Length);

    /// <summary>Takes a copy of the text; the buffer grows only for a longer one. Bytes that are not UTF-8 fail here, at the caller.</summary>
    public RealmText Set(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ArgumentException("the text is not UTF-8", nameof(utf8));
        if (utf8.Length > _bytes.Length) _bytes = new byte[Math.Max(utf8.Length, _bytes.Length * 2)];
        utf8.CopyTo(_bytes);
        Length = utf8.Length;
        return this;
    }

    public override string ToString() => Encoding.UTF8.GetString(Utf8);
}
