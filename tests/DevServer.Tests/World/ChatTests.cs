/*
 * Runs chat through a WorldHarness: scripted clients send tagNC_Say lines, the harness steps the
 * world, and the tests read the packets that come back. The constructor adds a sword and two
 * broadcast items to the realm, and ThreeWithCFarAway brings in the clients and moves the third
 * out of view. Reading a client's packets uses them up, so a later read shows what came since, and
 * a test must drain a client before it counts new lines. Limits are read or changed on the world's
 * live ChatRules.
 */
using System.Numerics;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Chat;

namespace DevServer.Tests.World;

/// <summary>Chat over the gate with three scripted clients: who gets each channel, refusals, the rate limit and shown items.</summary>
[Collection(NetCollection.Name)]
public sealed class ChatTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h;

    public ChatTests()
    {
        var realm = WorldFixtures.Realm();
        realm.Items.Add(new DevServer.World.Items.ItemFact { TypeId = 1101, Quality = 2 });
        realm.Items.Add(new DevServer.World.Items.ItemFact
        {
            TypeId = 1201, Kind = DevServer.World.Items.ItemFact.WornKind, Wear = 9, Level = 5, Quality = 3,
            Durability = 100
        });
        // The two differ in type and quality, and quality ties an item to its caption: quality 2
        // pays for CastCaptions[0], while CastCaptions[1] is refused when the bag holds this one
        // alone.
        realm.Items.Add(new DevServer.World.Items.ItemFact { TypeId = 4801, Kind = ChatArea.BroadcastKind, Quality = 2, Stacks = true, MaxStack = 20 });
        realm.Items.Add(new DevServer.World.Items.ItemFact { TypeId = 4802, Kind = ChatArea.BroadcastKind, Quality = 3, Stacks = true, MaxStack = 20 });
        _h = new WorldHarness(realm);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// SM_CASTMESSAGE is not among these, so a broadcast does not show up in what Chat returns; the
    /// broadcast test reads the raw packets instead.
    /// </summary>
    private static readonly ServerMessage[] ChatIds =
        [ServerMessage.SM_SAY, ServerMessage.SM_CHATMESSAGE, ServerMessage.SM_CHATOBJECTLIST, ServerMessage.SM_SHOWCHATITEM];

    /// <summary>
    /// Sync hands over what arrived since the last read, and packets of other kinds are dropped
    /// here for good, so a test that needs them must call Sync itself.
    /// </summary>
    private List<ReceivedPacket> Chat(BotClient bot) => [.. _h.Sync(bot).Where(p => ChatIds.Contains((ServerMessage)p.Command))];

    private (BotClient A, BotClient B, BotClient C) ThreeWithCFarAway()
    {
        var a = _h.Entered(0);
        var b = _h.Entered(1);
        var c = _h.Entered(2);
        // The third stands beyond the view of the other two.
        _h.World.Player(_h.RoleIds["third"])!.Pos = new Vector3(60, 0, 60);
        // The position was set directly on the entity, so a view refresh has to pass before the
        // third stops counting as a neighbour of the other two.
        _h.Steps(_h.World.Rules.ViewRefreshTicks + 1);
        foreach (var bot in new[] { a, b, c }) _h.Sync(bot);
        return (a, b, c);
    }

    private void Say(BotClient bot, string text)
    {
        bot.Send(new tagNC_Say { Message = text }.WithCommand());
        // The number given to StepAfter is the count of commands sent before it, so the line is in
        // when the world steps.
        _h.StepAfter(1);
    }

    [Fact]
    public void Each_channel_reaches_whom_it_should_and_no_one_else()
    {
        // One speaker sends eight lines here; the raised limit keeps the rate check from answering
        // in place of the channel under test.
        _h.World.Chat().LinesPerWindow = 50;
        var (a, b, c) = ThreeWithCFarAway();
        int aId = _h.RoleIds["player"];

        // Nearby: the speaker and who sees it; the text goes out as typed, after the sender link.
        Say(a, "hello [ff0000]red[-]");
        foreach (var bot in new[] { a, b })
        {
            var say = Assert.Single(Chat(bot)).Read<tagNS_Say>();
            Assert.Equal((aId, "[url=ksAldric]Aldric[/url]: hello [ff0000]red[-]"), (say.SrcRoleID, say.Content));
        }
        Assert.Empty(Chat(c));

        // World: everyone.
        Say(a, "!to all");
        foreach (var bot in new[] { a, b, c })
        {
            var line = Assert.Single(Chat(bot)).Read<tagNS_RoleChat>();
            Assert.Equal((aId, (byte)20, "[url=ksAldric]Aldric[/url]: to all"), (line.SrcRoleID, line.Color, line.Content));
        }

        // Private: the partner gets it, the sender its echo, both their partner lists; no one else.
        Say(a, "/w Brienne psst");
        var toB = Chat(b);
        Assert.Equal([ServerMessage.SM_CHATMESSAGE, ServerMessage.SM_CHATOBJECTLIST], toB.Select(p => (ServerMessage)p.Command));
        Assert.Equal((5, "[url=ksAldric]Aldric[/url]: psst"), ((int)toB[0].Read<tagNS_RoleChat>().Color, toB[0].Read<tagNS_RoleChat>().Content));
        Assert.Equal("Aldric", toB[1].Read<tagNS_ChatObjectList>().Content);
        var toA = Chat(a);
        // The echo carries the partner's link, not the speaker's, and colour 4 where the
        // receiver's copy has 5.
        Assert.Equal((4, "[url=ksBrienne]Brienne[/url]: psst"), ((int)toA[0].Read<tagNS_RoleChat>().Color, toA[0].Read<tagNS_RoleChat>().Content));
        Assert.Equal("Brienne", toA[1].Read<tagNS_ChatObjectList>().Content);
        Assert.Empty(Chat(c));

        // Refusals go to the sender alone, as the server's own lines (no sender).
        foreach (var (typed, refusal) in new[]
        {
            ("/w Nobody hi", "No player named Nobody is in the world."),
            ("/w [ff0000]Evil hi", "No player named ff0000Evil is in the world."),
            ("/w Brienne", "Type a name after /w, then the message."),
            ("!!guild news", ChatRules.NoGuild),
            ("/t team news", ChatRules.NoTeam),
        })
        {
            // Brackets are stripped from the name before it is quoted back, so [ff0000]Evil
            // returns as ff0000Evil and carries no colour tag into the refusal.
            Say(a, typed);
            var line = Assert.Single(Chat(a)).Read<tagNS_RoleChat>();
            Assert.Equal((0, (byte)2, refusal), (line.SrcRoleID, line.Color, line.Content));
            Assert.Empty(Chat(b));
        }
    }

    [Fact]
    public void A_flood_is_cut_at_the_rate_limit_with_one_refusal_and_an_overlong_line_is_refused()
    {
        var (a, b, _) = ThreeWithCFarAway();
        // Twelve lines are queued before the world steps, so they fall in one rate window; the
        // test needs LinesPerWindow to stay below twelve.
        for (int i = 0; i < 12; i++) a.Send(new tagNC_Say { Message = "spam " + i }.WithCommand());
        _h.StepAfter(12);
        Assert.Equal(_h.World.Chat().LinesPerWindow, Chat(b).Count);
        var toA = Chat(a);
        // The speaker hears its own accepted lines, plus a single TooFast however many were cut:
        // if the limit were 5, that would be 5 lines and 1 refusal for the 7 cut.
        Assert.Equal(_h.World.Chat().LinesPerWindow, toA.Count(p => p.Command == (ushort)ServerMessage.SM_SAY));
        Assert.Equal(ChatRules.TooFast, Assert.Single(toA, p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE).Read<tagNS_RoleChat>().Content);

        // After the window the role may talk again.
        _h.Steps(_h.World.Chat().WindowTicks);
        Say(a, new string('x', _h.World.Chat().MaxLength + 1));
        Assert.Equal(ChatRules.TooLong, Assert.Single(Chat(a)).Read<tagNS_RoleChat>().Content);
        Assert.Empty(Chat(b));
        Say(a, "calm again");
        Assert.Equal("[url=ksAldric]Aldric[/url]: calm again", Assert.Single(Chat(b)).Read<tagNS_Say>().Content);
    }

    private tagNS_RoleShowEquip ClickLink(BotClient bot, int key)
    {
        bot.Send(new tagNC_Click { Window = WindowClass.WINDOW_CHAT, Key = key, ClickedId = 0 }.WithCommand());
        return Assert.Single(_h.SyncAfter(bot, 1), p => p.Command == (ushort)ServerMessage.SM_SHOWCHATITEM).Read<tagNS_RoleShowEquip>();
    }

    [Fact]
    public void An_item_link_clicked_is_answered_with_the_linked_item_itself_even_once_it_is_gone_or_an_error()
    {
        var (a, b, _) = ThreeWithCFarAway();
        var bag = _h.World.Items.Of(_h.RoleIds["player"]);
        // A worn sword at level 5 (damage 30 to 45) worn down to 37, and a second one never linked.
        bag.Put(new DevServer.World.Items.OwnedItem { Serial = 90002, Container = EItemConType.Bag, Slot = 7, TypeId = 1201, Count = 1, Durability = 37 });
        bag.Put(new DevServer.World.Items.OwnedItem { Serial = 90003, Container = EItemConType.Bag, Slot = 8, TypeId = 1201, Count = 1, Durability = 99 });
        // A link is te followed by the item's serial; saying it is what makes the sword's figures
        // outlast its leaving the bag.
        Say(a, "look: [url=te90002][Iron Sword][/url]");
        Chat(b);

        static (int, int, int, int, int, int, int) Figures(tagNS_RoleShowEquip m) =>
            (m.ChatItemIndex, m.ErrorCode, m.Item.Serial, m.Item.TypeID, m.Item.DamageLow, m.Item.DamageHigh, m.Item.Durability);
        Assert.Equal((90002, 0, 90002, 1201, 30, 45, 37), Figures(ClickLink(b, 90002)));
        // Sold since: the link still shows the sword as it was said.
        bag.Take(bag.Find(90002)!);
        Assert.Equal((90002, 0, 90002, 1201, 30, 45, 37), Figures(ClickLink(b, 90002)));
        // Never said, but its owner is in the world: the item as it is now.
        Assert.Equal((90003, 0, 90003, 1201, 30, 45, 99), Figures(ClickLink(b, 90003)));
        // No such item, and a type id is no serial.
        foreach (int key in new[] { 4242, 1201 })
        {
            // A sword of type 1201 is still in the bag, so the error for 1201 shows that the
            // lookup goes by serial.
            var none = ClickLink(b, key);
            Assert.Equal((key, ChatArea.ErrorNoSuchItem), (none.ChatItemIndex, none.ErrorCode));
        }
    }

    /// <summary>
    /// Holds the chat line and the bag update too, so a refused broadcast that still used an item
    /// would show as a second packet.
    /// </summary>
    private static readonly ServerMessage[] CastIds = [ServerMessage.SM_CASTMESSAGE, ServerMessage.SM_CHATMESSAGE, ServerMessage.SM_HAVEITEM];

    [Fact]
    public void A_broadcast_uses_up_one_item_of_its_kind_and_reaches_everyone_and_without_one_nothing_goes()
    {
        _h.World.Chat().LinesPerWindow = 50;
        var (a, b, c) = ThreeWithCFarAway();
        int aId = _h.RoleIds["player"];
        var bag = _h.World.Items.Of(aId);
        // ToList copies the bag first, because Take changes the collection being walked. Starting
        // empty makes the counts below depend on the one stack put in.
        foreach (var i in bag.All.ToList()) bag.Take(i);
        bag.Put(new DevServer.World.Items.OwnedItem { Serial = 90001, Container = EItemConType.Bag, Slot = 3, TypeId = 4801, Count = 2 });
        var rules = _h.World.Chat();

        Say(a, "@" + rules.CastCaptions[0] + " Sale at the gate!");
        foreach (var bot in new[] { a, b, c })
        {
            var cast = Assert.Single(_h.Sync(bot), p => p.Command == (ushort)ServerMessage.SM_CASTMESSAGE).Read<tagNS_CastMessage>();
            // A broadcast names its sender by the entity's SerialId, where chat lines use the role
            // id.
            Assert.Equal((0, rules.CastSeconds, _h.World.Player(aId)!.SerialId, "Sale at the gate!"), (cast.Type, (int)cast.Time, cast.RoleID, cast.Content));
        }
        Assert.Equal(1, bag.Find(90001)!.Count);

        // The second kind needs an item of its own quality: none, so nothing is used and nothing goes.
        Say(a, "@" + rules.CastCaptions[1] + " Grand sale!");
        var refused = _h.Sync(a).Where(p => CastIds.Contains((ServerMessage)p.Command)).ToList();
        Assert.Equal(ChatRules.NoCastItem, Assert.Single(refused).Read<tagNS_RoleChat>().Content);
        Assert.DoesNotContain(_h.Sync(b), p => p.Command == (ushort)ServerMessage.SM_CASTMESSAGE);
        Assert.Equal(1, bag.Find(90001)!.Count);

        // The last one goes with its broadcast: the bag's place is emptied.
        Say(a, "@" + rules.CastCaptions[0] + " Last call");
        var last = _h.Sync(a);
        Assert.Single(last, p => p.Command == (ushort)ServerMessage.SM_CASTMESSAGE);
        var emptied = Assert.Single(last, p => p.Command == (ushort)ServerMessage.SM_HAVEITEM).Read<tagNS_ItemAdd>();
        // An emptied place is told as an item of type 0 at the same slot, here 3.
        Assert.Equal((3, 0), (emptied.Item.Index, emptied.Item.TypeID));
        Assert.Null(bag.Find(90001));
        // The bag is empty by now as well, so NoCast rather than NoCastItem shows that a blank
        // text is judged before the item.
        Say(a, "@" + rules.CastCaptions[0] + "  ");
        Assert.Equal(ChatRules.NoCast, Assert.Single(_h.Sync(a)).Read<tagNS_RoleChat>().Content);
        // A line that names no kind is said nearby.
        Say(a, "@Shout hi");
        Assert.Equal("[url=ksAldric]Aldric[/url]: @Shout hi", Assert.Single(Chat(b)).Read<tagNS_Say>().Content);
    }

    [Fact]
    public void Posted_notices_and_the_realms_timed_notice_reach_everyone()
    {
        var rules = _h.World.Chat();
        rules.NoticeEveryTicks = 40;
        var (a, b, c) = ThreeWithCFarAway();
        var area = _h.World.Areas.OfType<ChatArea>().Single();
        // Square brackets and the line break are dropped from a notice, leaving bsoon/b from
        // [b]soon[/b].
        area.PostNotice("Maintenance [b]soon[/b]\n");
        area.PostTopNotice(7);
        area.PostRightNotice(0, "Side", "note");
        // Enough to deliver the three posts yet short against the 40-tick timer, whose notice uses
        // the same command and would break the Single below.
        _h.Steps(2);
        foreach (var bot in new[] { a, b, c })
        {
            var got = _h.Sync(bot);
            var notice = Assert.Single(got, p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE).Read<tagNS_RoleChat>();
            Assert.Equal((ChatArea.SayColorNotice, "Maintenance bsoon/b"), (notice.Color, notice.Content));
            Assert.Equal(7, Assert.Single(got, p => p.Command == (ushort)ServerMessage.SM_TOPWORLDSAY).Read<tagNS_TopNotice>().ID);
            Assert.Equal("Sidenote", string.Concat(
                Assert.Single(got, p => p.Command == (ushort)ServerMessage.SM_RIGHTNOTICE).Read<tagNS_RightNotice>() is var r ? r.Content + r.Content2 : ""));
        }
        // More than one 40-tick period, so a beat of the timer falls inside; the steps taken above
        // decide where.
        _h.Steps(45);
        foreach (var bot in new[] { a, b, c })
            Assert.Equal(rules.NoticeText, Assert.Single(_h.Sync(bot), p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE).Read<tagNS_RoleChat>().Content);
    }
}
