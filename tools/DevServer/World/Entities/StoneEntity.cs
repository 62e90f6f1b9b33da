using DevServer.World.Realm;

namespace DevServer.World.Entities;

public sealed class StoneEntity : Entity
{
    public required RealmStone Def;
    /// <summary>The name it was given when last taken; empty while it keeps its own.</summary>
    public string GuildName = "";
    /// <summary>Who took it last (role id) and that role's guild; 0 while no one has.</summary>
    public int HolderId, HolderGuild;
}
