using Client.Roles;

namespace Client.CombatSys;

/// <summary>The server's word on a player's guild, VIP time, team, title and name colour, taken the same way by every player's machine.</summary>
internal static class PlayerPropertyCmds
{
    /// <summary>Takes a property or name-colour message into the player; any other message is left alone.</summary>
    public static void Apply(Player p, tagNetCmd pNetCmd)
    {
        switch ((ServerMessage)pNetCmd.Command)
        {
            case ServerMessage.SM_CHANGEPROPERTY when pNetCmd is tagNS_ChangeRoleProperty prop:
                p.SetGuild(prop.Guild, prop.GuildSysop);
                p.SetVipDate(prop.VipTime);
                p.SetTeamID(prop.TeamID);
                p.SetPlayerTitle(prop.TitleID);
                break;
            case ServerMessage.SM_CHANGEGROUP when pNetCmd is tagNS_ChangeRoleNameColor color:
                p.SetNameColor(color.NameColor);
                break;
        }
    }
}
