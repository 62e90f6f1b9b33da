namespace Client.Quest;

/// <summary>One option row's values: the script's id and step and the hook the row calls.</summary>
public sealed class tagOptAttr
{
    public int id;
    public int step;
    public EOptionType type;
}
