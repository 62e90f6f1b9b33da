namespace Client.Quest;

/// <summary>A quest type's name and its colour (0xRRGGBB).</summary>
public sealed class NameAndColor
{
    public string name = "";
    public int color;
}
