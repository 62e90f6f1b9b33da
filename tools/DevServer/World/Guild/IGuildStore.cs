namespace DevServer.World.Guild;

/// <summary>
/// Where the guilds are kept between restarts. Each call is one operation, written whole or not at
/// all; the caller has checked it in memory first and never waits on the disk.
/// </summary>
public interface IGuildStore
{
    /// <summary>The guilds with their members, as last written (read once, at start).</summary>
    IReadOnlyList<GuildData> Load();

    /// <summary>A new guild with its founder.</summary>
    void Founded(GuildData guild, GuildMember founder);

    /// <summary>The rows of a new guild with its founder, for the operation that also takes the founding's cost.</summary>
    IReadOnlyList<DevServer.Store.RowChange> FoundedRows(GuildData guild, GuildMember founder);

    /// <summary>The guild's own facts (level, fund, tenet, spell) as they stand.</summary>
    void Changed(GuildData guild);

    /// <summary>The rows of the guild's facts (and its spell, when given) as they stand, for an operation that also changes a role's bag.</summary>
    IReadOnlyList<DevServer.Store.RowChange> ChangedRows(GuildData guild, GuildSpell? spell = null);

    /// <summary>The guilds' designed spells, read once at start.</summary>
    IReadOnlyList<GuildSpell> LoadSpells();

    /// <summary>A member joined, or its place, name or level changed.</summary>
    void Member(GuildMember member);

    /// <summary>The guild is dissolved: its members' rows, its spell's (when it has one) and its own go in one operation.</summary>
    void Dissolved(GuildData guild, bool hasSpell);

    /// <summary>The role left its guild.</summary>
    void Left(int roleId);

    /// <summary>The items of every guild's storage, read once at start.</summary>
    IReadOnlyList<(int Guild, Items.OwnedItem Item)> LoadStorage();

    /// <summary>The rows that put an item into a guild's storage, for the operation that takes it from its role.</summary>
    IReadOnlyList<DevServer.Store.RowChange> Stored(int guild, Items.OwnedItem item);

    /// <summary>The rows that take an item out of a guild's storage, for the operation that gives it to a role.</summary>
    IReadOnlyList<DevServer.Store.RowChange> Unstored(int serial);
}
