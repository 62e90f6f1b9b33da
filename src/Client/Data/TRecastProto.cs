namespace Client.Data;

/// <summary>Recasting materials for one equipment position, per quality grade 5 to 7.</summary>
public sealed class TRecastProto
{
    public int ID;
    public EEquipPos Wear;
    public int Tech;
    public List<tagMaterials> vecGrade5 = [];
    public List<tagMaterials> vecGrade6 = [];
    public List<tagMaterials> vecGrade7 = [];
}
