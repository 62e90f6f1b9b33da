using Client.Common;
using Client.Data;
using Client.Message;

namespace Client.Chat;

/// <summary>
/// What the chat windows' role menus do with a player's name: the friend and black-list requests,
/// the character window (waiting for the name's id when it is not cached) and the team requests.
/// The id comes from the name cache, -1 while it is not cached (the cache then asks the server).
/// </summary>
public static class ChatRoleMenu
{
    /// <summary>Runs entry 0 to 4 for the name; false for any other entry.</summary>
    public static bool Run(int entry, string name, ref uint pendingCrc)
    {
        if (entry is < 0 or > 4) return false;
        int serial = PlayerNameTab.Instance.FindSerialIDByName(name);
        switch (entry)
        {
            case 0: TGameMessage.Broadcast(GameEventType.SocialEvent_AddFriend, new tagAddFriendEvent { roleID = serial }); break;
            case 1: TGameMessage.Broadcast(GameEventType.SocialEvent_AddBlack, new tagAddBlackEvent { roleID = serial }); break;
            case 2:
                if (serial != -1) TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwSerializeID = serial });
                else pendingCrc = Tools.CRC32(name);
                break;
            case 3: TGameMessage.Broadcast(GameEventType.TeamEvent_InviteJoin, new tagInviteJoinTeamEvent { RoleID = serial }); break;
            case 4: TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = serial }); break;
        }
        return true;
    }

    /// <summary>The id of a name asked for by entry 2 arrived: the character window opens.</summary>
    public static void IdArrived(tagRoleGetIDEvent e, ref uint pendingCrc)
    {
        if (pendingCrc == 0 || e.RoleNameCrc != pendingCrc) return;
        pendingCrc = 0;
        TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwSerializeID = e.SerialID });
    }

    /// <summary>
    /// The partner the Up and Down keys pick from the list for the name in the input: Up the one
    /// before it (the first when it has none before), Down the one after it (the last when none).
    /// </summary>
    public static string PickPartner(IReadOnlyList<string> partners, string name, bool up)
    {
        int last = partners.Count - 1;
        int at = -1;
        if (name.Length > 0)
            for (int i = up ? 1 : 0; i < partners.Count; i++) if (partners[i] == name) { at = i; break; }
        if (up) return at >= 1 ? partners[at - 1] : partners[0];
        return at >= 0 && at < last ? partners[at + 1] : partners[last];
    }
}
