namespace Client.Data;

/// <summary>One gem composition: the material and how many of it, and the cost.</summary>
public sealed class TGemCompose
{
    public int id;
    public int material;
    public int number;
    public int money;
    public int group;
}
