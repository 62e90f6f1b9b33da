using System.Collections.Concurrent;
using System.Globalization;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Chat;

/// <summary>
/// The chat area: typed lines relayed by their channel prefix, the private partners, the rate limit,
/// the items shown in chat, the paid broadcasts (a broadcast item used up, the text to everyone) and
/// the server's notices (on a timer, and those a test or tool posts). The text goes out as it was
/// sent, after the server's sender link; the client escapes it.
/// The team and guild areas decide who shares a team or a guild (<see cref="SameTeam"/>, <see cref="SameGuild"/>).
/// </summary>
public sealed class ChatArea : IServiceArea
{
    public const byte SayColorSystem = WorldMessages.SystemColor, SayColorNotice = 3, SayColorSendMail = 4, SayColorGetMail = 5, SayColorAlly = 6,
        SayColorTroop = 8, SayColorGrade0 = 20;
    public const int ErrorNoSuchItem = 1;
    /// <summary>The item kind of a broadcast item (the client's item table).</summary>
    public const int BroadcastKind = 48;

    public ChatRules Rules { get; } = new();
    private readonly Dictionary<int, ChatGate> _gates = [];
    private readonly ConcurrentQueue<tagNetCmd> _notices = new();
    private GameWorld _world = null!;
    private long _noticeTick = -1, _drainedTick = -1;
    // The items linked in chat lines, by serial, as they were when said: a click on the link shows
    // the item's own figures even after it was sold or its owner left. The oldest go first.
    private readonly Dictionary<int, UserItemData> _shown = [];
    private readonly Queue<int> _shownOrder = new();
    /// <summary>How many linked items the server remembers.</summary>
    public const int MaxShownItems = 256;

    /// <summary>Whether two players share a team; by default their team ids. The team area may set its own.</summary>
    public Func<PlayerEntity, PlayerEntity, bool> SameTeam { get; set; } = static (a, b) => a.TeamID != 0 && a.TeamID == b.TeamID;

    /// <summary>Whether two players share a guild; by default their guild ids. The guild area may set its own.</summary>
    public Func<PlayerEntity, PlayerEntity, bool> SameGuild { get; set; } = static (a, b) => a.GuildID != 0 && a.GuildID == b.GuildID;

    // Whether the first player refuses the second's private lines: the black lists, where the world keeps them.
    private OptionalNeed<IBlackList> _blackList = null!;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _blackList = setup.Optional<IBlackList>();
        setup.Command<tagNC_Say>((p, s) => Say(p, s.Message ?? ""));
        // A shown item's link clicked in a chat line.
        setup.Window(WindowClass.WINDOW_CHAT).On<tagNC_Click>((p, k) => ShowChatItem(p, k.Key));
        setup.OnLeave(p => _gates.Remove(p.Id));
        setup.OnMapTick(_ => Notices());
    }

    private ChatGate GateOf(PlayerEntity p)
    {
        if (!_gates.TryGetValue(p.Id, out var g)) _gates[p.Id] = g = new ChatGate(Rules.LinesPerWindow);
        return g;
    }

    private void Say(PlayerEntity p, string line)
    {
        if (p.State != PlayerState.InWorld || line.Length == 0) return;
        var gate = GateOf(p);
        if (line.Length > Rules.MaxLength) { SystemLine(p, ChatRules.TooLong); return; }
        long tick = _world.Tick;
        if (!gate.Allow(tick, Rules.WindowTicks))
        {
            if (tick - gate.RefusedAt >= Rules.WindowTicks) { gate.RefusedAt = tick; SystemLine(p, ChatRules.TooFast); }
            return;
        }
        var (channel, text, name) = Rules.Read(line);
        RememberLinkedItems(p, text);
        var from = ChatRules.SenderLink(ChatRules.Plain(p.Info.Name));
        switch (channel)
        {
            case ChatChannel.Nearby:
                var say = new tagNS_Say { SrcRoleID = p.Id, Content = from + ": " + text }.With(ServerMessage.SM_SAY);
                _world.Send(p, say);
                _world.SendToViewers(p, say);
                break;
            case ChatChannel.World:
                byte grade = (byte)(SayColorGrade0 + Math.Clamp(p.Info.Level / 10, 0, 10));
                _world.SendToEach(_ => true, Line(p.Id, grade, from + ": " + text));
                break;
            case ChatChannel.Guild:
                if (p.GuildID == 0) { SystemLine(p, ChatRules.NoGuild); break; }
                _world.SendToEach(q => q == p || SameGuild(p, q), Line(p.Id, SayColorAlly, from + ": " + text));
                break;
            case ChatChannel.Team:
                if (p.TeamID == 0) { SystemLine(p, ChatRules.NoTeam); break; }
                _world.SendToEach(q => q == p || SameTeam(p, q), Line(p.Id, SayColorTroop, from + ": " + text));
                break;
            case ChatChannel.Private:
                Whisper(p, from, name, text);
                break;
            case ChatChannel.Broadcast:
                Broadcast(p, name, text);
                break;
            case ChatChannel.Who:
                int n = _world.Connected.Count(q => q.State == PlayerState.InWorld);
                SystemLine(p, string.Create(CultureInfo.InvariantCulture, $"Players in the world: {n}."));
                break;
        }
    }

    private void Whisper(PlayerEntity p, string from, string name, string text)
    {
        if (name.Length == 0 || text.Trim().Length
            == 0) { SystemLine(p, string.Format(CultureInfo.InvariantCulture, ChatRules.NoName, Rules.PrivateCommand)); return; }
        var to = _world.Connected.FirstOrDefault(q => q.State == PlayerState.InWorld && q != p && string.Equals(q.Info.Name, name, StringComparison.Ordinal));
        if (to == null) { SystemLine(p, string.Format(CultureInfo.InvariantCulture, ChatRules.Unknown, ChatRules.Plain(name))); return; }
        if (_blackList.Value?.Refuses(to, p)
            == true) { SystemLine(p, string.Format(CultureInfo.InvariantCulture, ChatRules.Refused, ChatRules.Plain(to.Info.Name))); return; }
        _world.Send(to, Line(p.Id, SayColorGetMail, from + ": " + text));
        _world.Send(p, Line(p.Id, SayColorSendMail, ChatRules.SenderLink(ChatRules.Plain(to.Info.Name)) + ": " + text));
        Partner(p, to.Info.Name);
        Partner(to, p.Info.Name);
    }

    /// <summary>
    /// A paid broadcast ("@" caption text): the caption names the kind; one broadcast item of that
    /// kind's quality is used up (kind 0 also takes the qualities above the named kinds', as the
    /// client's window gives them kind 0's caption), and the text goes to everyone in the world.
    /// Without such an item nothing is used and nothing is sent.
    /// </summary>
    private void Broadcast(PlayerEntity p, string caption, string text)
    {
        int kind = Array.IndexOf(Rules.CastCaptions, caption);
        if (kind < 0 || text.Trim().Length == 0) { SystemLine(p, ChatRules.NoCast); return; }
        var used = _world.Items.UseOne(p.Id, (_, fact) => fact is { Kind: BroadcastKind } f && CastKindOf(f.Quality) == kind, "use broadcast item");
        if (used == null) { SystemLine(p, ChatRules.NoCastItem); return; }
        _world.Send(p, used);
        _world.SendToEach(_ => true, new tagNS_CastMessage
        {
            Type = (byte)kind, Time = (byte)Rules.CastSeconds, RoleID = p.SerialId, Content = text,
        }.With(ServerMessage.SM_CASTMESSAGE));
    }

    /// <summary>The broadcast kind of an item's quality: 2, 3 and 4 give 0, 1 and 2; any other the caption of kind 0.</summary>
    public static int CastKindOf(int quality) => quality - 2 is 1 or 2 ? quality - 2 : 0;

    // The most recent partner first, each once; the list goes to the client as message 98.
    private void Partner(PlayerEntity p, string name)
    {
        var list = GateOf(p).Partners;
        list.Remove(name);
        list.Insert(0, name);
        if (list.Count > Rules.MaxPartners) list.RemoveRange(Rules.MaxPartners, list.Count - Rules.MaxPartners);
        _world.Send(p, new tagNS_ChatObjectList { Content = string.Join(",", list) }.With(ServerMessage.SM_CHATOBJECTLIST));
    }

    /// <summary>A coloured chat line from the sender (0 for the server's own).</summary>
    public static tagNS_RoleChat Line(int src, byte color, string content) =>
        new tagNS_RoleChat { SrcRoleID = src, Color = color, Content = content }.With(ServerMessage.SM_CHATMESSAGE);

    /// <summary>A line of the server's own (no sender), in the system colour.</summary>
    public void SystemLine(PlayerEntity p, string text) => _world.Send(p, Line(0, SayColorSystem, text));

    /// <summary>
    /// An item link clicked in chat: its key is the serial of the item the speaker linked; the answer
    /// is that item's whole record (its damage, durability and work), or an error when the server
    /// knows no such item.
    /// </summary>
    private void ShowChatItem(PlayerEntity p, int key)
    {
        var answer = new tagNS_RoleShowEquip { SrcRoleID = p.Id, ChatItemIndex = key };
        if (LinkedItem(key) is { } item) answer.Item = item;
        else answer.ErrorCode = ErrorNoSuchItem;
        _world.Send(p, answer.With(ServerMessage.SM_SHOWCHATITEM));
    }

    private UserItemData? LinkedItem(int serial)
    {
        if (_shown.TryGetValue(serial, out var said)) return said.Copy();
        // Linked before the server remembered it (or forgotten since): the item where it is now, when its owner is in the world.
        foreach (var q in _world.Connected)
            if (q.State == PlayerState.InWorld && _world.Items.Of(q.Id) is var items && items.Find(serial) is { } now)
                return _world.Items.Data(now, now.Slot, (ERoleSex)items.Sex);
        return null;
    }

    // "[url=te" serial "]": the links the client writes for an item put into chat.
    private void RememberLinkedItems(PlayerEntity p, string text)
    {
        const string open = "[url=te";
        for (int at = text.IndexOf(open, StringComparison.Ordinal); at >= 0; at = text.IndexOf(open, at + 1, StringComparison.Ordinal))
        {
            int start = at + open.Length, end = start;
            while (end < text.Length && end - start < 10 && char.IsAsciiDigit(text[end])) end++;
            if (end == start || end >= text.Length || text[end] != ']') continue;
            if (!int.TryParse(text.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int serial)) continue;
            // Only the speaker's own items: a link to another's item shows what that owner holds now, if anything.
            var items = _world.Items.Of(p.Id);
            if (items.Find(serial) is not { } item) continue;
            if (!_shown.ContainsKey(serial)) _shownOrder.Enqueue(serial);
            _shown[serial] = _world.Items.Data(item, item.Slot, (ERoleSex)items.Sex);
            while (_shownOrder.Count > MaxShownItems) _shown.Remove(_shownOrder.Dequeue());
        }
    }

    // ---- notices ----

    /// <summary>Queues a notice for the marquee of everyone in the world, sent at the next tick. Safe from any thread.</summary>
    public void PostNotice(string text) => _notices.Enqueue(Line(0, SayColorNotice, ChatRules.Plain(text, Rules.MaxLength)));

    /// <summary>Queues a top-line notice (its kind and parameters) for everyone. Safe from any thread.</summary>
    public void PostTopNotice(int id, int p1 = 0, int p2 = 0, int p3 = 0, int p4 = 0) =>
        _notices.Enqueue(new tagNS_TopNotice { ID = id, Parma1 = p1, Parma2 = p2, Parma3 = p3, Parma4 = p4 }.With(ServerMessage.SM_TOPWORLDSAY));

    /// <summary>Queues a side-panel notice for everyone. Safe from any thread.</summary>
    public void PostRightNotice(int id, string content, string content2 = "") =>
        _notices.Enqueue(new tagNS_RightNotice { ID = id, Content = content, Content2 = content2 }.With(ServerMessage.SM_RIGHTNOTICE));

    // Once a tick (the first map's step): the posted notices, and the realm's own on its timer.
    private void Notices()
    {
        long tick = _world.Tick;
        if (tick == _drainedTick) return;
        _drainedTick = tick;
        while (_notices.TryDequeue(out var n)) _world.SendToEach(_ => true, n);
        if (Rules.NoticeEveryTicks <= 0) return;
        if (_noticeTick < 0) _noticeTick = tick;
        if (tick - _noticeTick < Rules.NoticeEveryTicks) return;
        _noticeTick = tick;
        // The same line every time: made again only when the rules' text is another.
        if (_timedNotice is null || !ReferenceEquals(_timedNotice.Content, Rules.NoticeText)) _timedNotice = Line(0, SayColorNotice, Rules.NoticeText);
        _world.SendToEach(_ => true, _timedNotice);
    }

    private tagNS_RoleChat? _timedNotice;
}
