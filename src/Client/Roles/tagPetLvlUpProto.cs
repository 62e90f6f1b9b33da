namespace Client.Roles;

/// <summary>A pet level's step and grade and what the next level costs.</summary>
public class tagPetLvlUpProto
{
    public int dwVLevel;
    public int nStep;
    public int nGrade;
    public int nExpLvlUpNeed;
    public int nMoneyRatePourExpNeed;
}
