namespace Client.Guild;

/// <summary>One guild skill of the guild skill table.</summary>
public sealed class tagGuildSkillInfo
{
    public int dwSkillID;
    public string strName = "";
    public int n16Fulfill;
    public int nResearchFund;
    public int nResearchMaterial;
    public int nLearnSilver;
    public int nLearnContribution;
    public int nLearnFund;
    public int nLearnMaterial;
}
