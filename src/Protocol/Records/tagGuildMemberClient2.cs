namespace Protocol.Records;

/// <summary>One member of the full member list, with credit, present and grade.</summary>
public class tagGuildMemberClient2 : tagGuildMemberClient
{
    public int Credit;
    public int Present;
    public string Grade = "";
}
