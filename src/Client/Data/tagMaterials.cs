namespace Client.Data;

/// <summary>One material requirement: an item type and how many.</summary>
public class tagMaterials
{
    public int id;
    public int count;

    public tagMaterials() { }
    public tagMaterials(int id, int count) { this.id = id; this.count = count; }
}
