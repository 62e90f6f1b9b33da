/*
 * Handles what players type: each line passes a state check, a length cap and a per-role rate
 * gate, is split by ChatRules.Read into channel, text and name, and is then relayed to the players
 * that channel reaches. Refusals and answers go back to the speaker alone through SystemLine. The
 * rate window and the private partner list share one ChatGate per role id, created on first use
 * and dropped when the role leaves. RegisterChat has to run before typed lines and item clicks
 * reach these handlers.
 */
using System.Globalization;
using DevServer.Protocol;
using DevServer.World.Chat;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>
/// The chat area: typed lines relayed by their channel prefix, the private partners, the rate
/// limit and the items shown in chat. The text goes out as it was sent, after the server's sender
/// link; the client escapes it.
/// </summary>
public sealed partial class GameWorld
{
    public const byte SayColorSystem = 2, SayColorSendMail = 4, SayColorGetMail = 5, SayColorAlly = 6, SayColorTroop = 8, SayColorGrade0 = 20;
    public const int ErrorNoSuchItem = 1;

    public ChatRules Chat { get; } = new();
    private readonly Dictionary<int, ChatGate> _chatGates = [];

    private void RegisterChat(CommandRegistry<PlayerEntity> c)
    {
        Command<tagNC_Say>(c, (p, s) => Say(p, s.Message ?? ""));
        // A shown item's link clicked in a chat line.
        Windows.Claim(WindowClass.WINDOW_CHAT, "chat").On<tagNC_Click>((p, k) => ShowChatItem(p, k.Key));
        // Dropping the gate also forgets the role's partner list, so a role that returns starts
        // with both empty.
        RoleLeft += (role, _) => _chatGates.Remove(role);
    }

    private ChatGate GateOf(PlayerEntity p)
    {
        if (!_chatGates.TryGetValue(p.Id, out var g)) _chatGates[p.Id] = g = new ChatGate(Chat.LinesPerWindow);
        return g;
    }

    private void Say(PlayerEntity p, string line)
    {
        if (p.State != PlayerState.InWorld || line.Length == 0) return;
        var gate = GateOf(p);
        // Checked ahead of the gate, so an overlong line takes no place in the rate window.
        if (line.Length > Chat.MaxLength) { SystemLine(p, ChatRules.TooLong); return; }
        // With 5 lines per 30 ticks, lines at ticks 0, 5, 10, 15 and 20 pass, one at 25 is refused
        // because 25 - 0 is under 30, and one at 30 passes. A refused line is not counted.
        if (!gate.Allow(Tick, Chat.WindowTicks))
        {
            // After a refusal is reported at tick 25, further ones stay silent until tick 55.
            if (Tick - gate.RefusedAt >= Chat.WindowTicks) { gate.RefusedAt = Tick; SystemLine(p, ChatRules.TooFast); }
            return;
        }
        var (channel, text, name) = Chat.Read(line);
        var from = ChatRules.SenderLink(ChatRules.Plain(p.Info.Name));
        switch (channel)
        {
            case ChatChannel.Nearby:
                var say = new tagNS_Say { SrcRoleID = p.Id, Content = from + ": " + text }.With(ServerMessage.SM_SAY);
                SendTo(p, say);
                Relay(p, say);
                break;
            case ChatChannel.World:
                // One colour per ten levels: level 57 gives 20 + 5 = 25, and level 100 and up stay
                // at 30.
                byte grade = (byte)(SayColorGrade0 + Math.Clamp(p.Info.Level / 10, 0, 10));
                ToEach(q => true, Line(p.Id, grade, from + ": " + text));
                break;
            case ChatChannel.Guild:
                // Id 0 means no guild; without this check the filter below would match everyone
                // who has none.
                if (p.GuildID == 0) { SystemLine(p, ChatRules.NoGuild); break; }
                ToEach(q => q.GuildID == p.GuildID, Line(p.Id, SayColorAlly, from + ": " + text));
                break;
            case ChatChannel.Team:
                if (p.TeamID == 0) { SystemLine(p, ChatRules.NoTeam); break; }
                ToEach(q => q.TeamID == p.TeamID, Line(p.Id, SayColorTroop, from + ": " + text));
                break;
            case ChatChannel.Private:
                Whisper(p, from, name, text);
                break;
            case ChatChannel.Who:
                int n = _byLink.Values.Count(q => q.State == PlayerState.InWorld);
                SystemLine(p, string.Create(CultureInfo.InvariantCulture, $"Players in the world: {n}."));
                break;
        }
    }

    private void Whisper(PlayerEntity p, string from, string name, string text)
    {
        // A name with no message, such as "/w Bob", is read as empty text and ends here too.
        if (name.Length == 0 || text.Trim().Length == 0) { SystemLine(p, string.Format(CultureInfo.InvariantCulture, ChatRules.NoName, Chat.PrivateCommand)); return; }
        // The match is exact, case included, and skips the speaker, so writing to oneself is
        // answered as an unknown name.
        var to = _byLink.Values.FirstOrDefault(q => q.State == PlayerState.InWorld && q != p && string.Equals(q.Info.Name, name, StringComparison.Ordinal));
        if (to == null) { SystemLine(p, string.Format(CultureInfo.InvariantCulture, ChatRules.Unknown, ChatRules.Plain(name))); return; }
        SendTo(to, Line(p.Id, SayColorGetMail, from + ": " + text));
        // The speaker's copy carries the recipient's link instead of their own, showing whom the
        // line went to.
        SendTo(p, Line(p.Id, SayColorSendMail, ChatRules.SenderLink(ChatRules.Plain(to.Info.Name)) + ": " + text));
        Partner(p, to.Info.Name);
        Partner(to, p.Info.Name);
    }

    // The most recent partner first, each once; the list goes to the client as message 98.
    private void Partner(PlayerEntity p, string name)
    {
        var list = GateOf(p).Partners;
        // Removing before inserting moves a known name to the front instead of listing it twice.
        list.Remove(name);
        list.Insert(0, name);
        if (list.Count > Chat.MaxPartners) list.RemoveRange(Chat.MaxPartners, list.Count - Chat.MaxPartners);
        SendTo(p, new tagNS_ChatObjectList { Content = string.Join(",", list) }.With(ServerMessage.SM_CHATOBJECTLIST));
    }

    private static tagNS_RoleChat Line(int src, byte color, string content) =>
        new tagNS_RoleChat { SrcRoleID = src, Color = color, Content = content }.With(ServerMessage.SM_CHATMESSAGE);

    /// <summary>A line of the server's own (no sender), in the system colour.</summary>
    private void SystemLine(PlayerEntity p, string text) => SendTo(p, Line(0, SayColorSystem, text));

    private void ToEach(Func<PlayerEntity, bool> who, tagNetCmd record)
    {
        // The record is framed once and the same frame is appended for each recipient.
        var frame = _wire.Frame(record);
        foreach (var q in _byLink.Values)
            if (q.State == PlayerState.InWorld && who(q)) q.Out.Append(frame);
    }

    /// <summary>An item link clicked in chat: its key is the item's type id; the answer is that type's record.</summary>
    private void ShowChatItem(PlayerEntity p, int key)
    {
        var answer = new tagNS_RoleShowEquip { SrcRoleID = p.Id, ChatItemIndex = key };
        if (Realm.Items.Find(key) is { } item)
            answer.Item = new UserItemData { Serial = key, TypeID = key, Count = 1, Quality = (EItemQuality)item.Quality };
        else answer.ErrorCode = ErrorNoSuchItem;
        SendTo(p, answer.With(ServerMessage.SM_SHOWCHATITEM));
    }
}
