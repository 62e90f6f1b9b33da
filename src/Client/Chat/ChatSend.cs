using Client.Data;
using Client.Roles;

namespace Client.Chat;

/// <summary>How a typed line goes out on each channel, and what the input keeps for the next line.</summary>
internal static class ChatSend
{
    /// <summary>
    /// A line typed on the broadcast channel goes out as the broadcast window sends it ("@" the word of
    /// the plain broadcast and the text), so the server takes a broadcast item for it; a line that
    /// already names its kind goes as typed.
    /// </summary>
    public static string CastLine(string text) =>
        text.Length == 0 || text.StartsWith('@') ? text : "@" + StringTable.Instance["CastState0"] + " " + text;

    /// <summary>Sends input on the channel; channels other than the six typed ones send as nearby talk only when otherAsSay.</summary>
    public static void ByChannel(IChatInput owner, ESendChatChannel channel, string input, bool otherAsSay)
    {
        switch (channel)
        {
            case ESendChatChannel.World:
                owner.Send(input);
                owner.SetInput("!");
                break;
            case ESendChatChannel.Pvt:
                var pvt = owner.Clean(input);
                if (pvt.StartsWith(' '))
                {
                    owner.Refuse("Chat_PvtError", ESendChatChannel.Pvt);
                    return;
                }
                if (pvt.Trim().Length == 0) return;
                owner.SendSay(pvt);
                break;
            case ESendChatChannel.Guild:
                if (RoleMgr.Instance.LocalPlayer is { } lp && lp.GuildID == 0)
                {
                    owner.Refuse("RoleChat_Guild_NoJoin", ESendChatChannel.Guild);
                    return;
                }
                owner.Send(input);
                owner.SetInput("!!");
                break;
            case ESendChatChannel.Team:
                owner.Send(owner.Clean(input));
                owner.SetInput(StringTable.Instance["UserCommand2"] + " ");
                break;
            case ESendChatChannel.Cast:
                owner.Send(CastLine(owner.Clean(input)));
                owner.SetInput("");
                break;
            case ESendChatChannel.Current:
                owner.SendSay(owner.Clean(input));
                break;
            default:
                if (otherAsSay) owner.SendSay(owner.Clean(input));
                break;
        }
    }
}
