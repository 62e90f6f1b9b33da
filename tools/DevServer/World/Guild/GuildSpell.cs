namespace DevServer.World.Guild;

/// <summary>A guild's designed spell: its name, its type (the school of its parent skill) and the shares its designer set.</summary>
public sealed class GuildSpell
{
    public int GuildId;
    public string Name = "";
    public int MagicType;
    public int Speed, Damage, Recovery, Avoid;
    public int DamageType;

    /// <summary>The skill id the guild's spell goes by: its own range, apart from the skill table's.</summary>
    public static int IdOf(int guild) => SpellIdBase + guild;

    public const int SpellIdBase = 900_000;
}
