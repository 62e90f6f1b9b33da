namespace Client.Data;

/// <summary>One material composition: the item made, its material and how many, and the cost.</summary>
public sealed class TMaterialComposeData
{
    public int id;
    public int item;
    public int material;
    public int number;
    public int money;
    public int group;
}
