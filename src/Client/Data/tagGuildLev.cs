namespace Client.Data;

/// <summary>One guild level: what reaching it needs and the level's values.</summary>
public sealed class tagGuildLev
{
    /// <summary>The guild level.</summary>
    public int id;
    public string name = "";
    public int exp;
    /// <summary>The material needed; null when the row names none.</summary>
    public tagMaterials? mats;
    public int cash;
    public int dura;
    public int count;
    public int damage;
    public int armor;
}
