namespace Client.Data;

/// <summary>Quenching at one level: the cost and exactly three materials (unused ones are (0, 0)).</summary>
public sealed class TQuenchProto
{
    public int Level;
    public int money;
    public List<tagMaterials> vecMat = [];
}
