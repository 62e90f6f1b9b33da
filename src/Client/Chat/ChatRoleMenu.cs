using Client.Common;
using Client.Data;
using Client.Message;

namespace Client.Chat;

/// <summary>
/// What the chat windows' role menus do with a player's name: the friend and black-list requests,
/// the character window and the team requests. The id comes from the name cache; a name it does
/// not know yet is asked of the server, and the entry runs when the id arrives (an id of -1 would
/// reach the server as nobody).
/// </summary>
public static class ChatRoleMenu
{
    /// <summary>Runs entry 0 to 4 for the name, now or once its id arrives; false for any other entry.</summary>
    public static bool Run(int entry, string name, ref uint pendingCrc, ref int pendingEntry)
    {
        if (entry is < 0 or > 4) return false;
        int serial = PlayerNameTab.Instance.FindSerialIDByName(name);
        if (serial == -1)
        {
            // One action waits at a time: a later one for another name takes its place.
            pendingCrc = Tools.CRC32(name);
            pendingEntry = entry;
            return true;
        }
        Act(entry, serial);
        return true;
    }

    private static void Act(int entry, int serial)
    {
        switch (entry)
        {
            case 0: TGameMessage.Broadcast(GameEventType.SocialEvent_AddFriend, new tagAddFriendEvent { roleID = serial }); break;
            case 1: TGameMessage.Broadcast(GameEventType.SocialEvent_AddBlack, new tagAddBlackEvent { roleID = serial }); break;
            case 2: TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwSerializeID = serial }); break;
            case 3: TGameMessage.Broadcast(GameEventType.TeamEvent_InviteJoin, new tagInviteJoinTeamEvent { RoleID = serial }); break;
            case 4: TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = serial }); break;
        }
    }

    /// <summary>The id of the name an entry waits for arrived: the entry runs with it.</summary>
    public static void IdArrived(tagRoleGetIDEvent e, ref uint pendingCrc, ref int pendingEntry)
    {
        if (pendingCrc == 0 || e.RoleNameCrc != pendingCrc) return;
        pendingCrc = 0;
        Act(pendingEntry, e.SerialID);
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
