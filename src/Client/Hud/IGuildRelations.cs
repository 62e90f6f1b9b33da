namespace Client.Hud;
/// <summary>The guild's names and its checks on another player.</summary>
public interface IGuildRelations
{
    bool CanJoinRequest(int roleId);
    bool CanTeachMagic(int roleId);
    void SendJoinRequest(int roleId);
    void SendTeachMagic(int roleId);
    /// <summary>A guild's name ("" while unknown; asking fetches it).</summary>
    string GuildName(int guildId);
    /// <summary>The title of a guild position over a head.</summary>
    string HeadPos(EGuildMemberPos pos);
    /// <summary>The name of a guild magic skill.</summary>
    string MagicName(int skillId);

}
