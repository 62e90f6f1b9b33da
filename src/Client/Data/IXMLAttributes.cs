
namespace Client.Data;

/// <summary>What the typed reads of <see cref="XMLReader"/> need of an element: its attributes by exact name.</summary>
public interface IXMLAttributes
{
    /// <summary>The attribute's text, or null when there is none of that name.</summary>
    string? GetAttribute(string name);

    /// <summary>The attribute's text without keeping a string of it; false when there is none of that name.</summary>
    bool TryGetAttribute(string name, out ReadOnlySpan<char> value);
}
