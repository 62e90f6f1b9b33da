
namespace Engine.Assets;

/// <summary>A template source error with the file and line it comes from.</summary>
public sealed class TemplateFormatException(string file, int line, string message)
    : Exception(file + "(" + line + "): " + message)
{
    public string File { get; } = file;
    public int Line { get; } = line;
}
