using System.Text;

namespace Engine.Assets;

/// <summary>A text asset: the bytes as stored, and their UTF-8 text (decoded on first use).</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    private static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Name;
}
