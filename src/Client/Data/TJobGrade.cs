namespace Client.Data;

/// <summary>A crafting grade: its level range and the materials to reach it.</summary>
public sealed class TJobGrade
{
    public int id;
    public string szName = "";
    public int StartLevel;
    public int EndLevel;
    public int grade;
    public List<tagMaterials> vecMat = [];
}
