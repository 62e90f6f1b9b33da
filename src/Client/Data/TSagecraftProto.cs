namespace Client.Data;

/// <summary>Sagecraft materials for one equipment position and level range, per quality grade 5 to 7.</summary>
public sealed class TSagecraftProto
{
    public int ID;
    public EEquipPos Wear;
    public int Low;
    public int High;
    public int Tech;
    public List<tagMaterials> vecGrade5 = [];
    public List<tagMaterials> vecGrade6 = [];
    public List<tagMaterials> vecGrade7 = [];
}
