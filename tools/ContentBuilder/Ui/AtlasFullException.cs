
namespace ContentBuilder.Ui;

/// <summary>The sprites of an atlas description do not fit into its picture.</summary>
public sealed class AtlasFullException(int line, int size)
    : Exception("the sprites from line " + line + " on do not fit into the " + size + "x" + size + " picture; make size larger")
{
    public int Line { get; } = line;
}
