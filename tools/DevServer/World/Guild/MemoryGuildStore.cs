namespace DevServer.World.Guild;

/// <summary>Guilds kept in memory only (tests and a DevServer without a realm database).</summary>
public sealed class MemoryGuildStore : IGuildStore
{
    public IReadOnlyList<Guild> Load() => [];
    public void Founded(Guild guild, GuildMember founder) { }
    public void Changed(Guild guild) { }
    public void Member(GuildMember member) { }
    public void Left(int roleId) { }
    public IReadOnlyList<(int Guild, Items.OwnedItem Item)> LoadStorage() => [];
    public IReadOnlyList<DevServer.Store.RowChange> Stored(int guild, Items.OwnedItem item) => [];
    public IReadOnlyList<DevServer.Store.RowChange> Unstored(int serial) => [];
}
