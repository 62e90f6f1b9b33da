/*
 * Checks ChatFrame and its helpers ChatText and ChatShowItemEquip in both directions. Incoming
 * lines arrive by PushInfo or as records of the scripted session, and are read back from Lines,
 * whose last entry is the newest. Outgoing lines are typed into the input, sent by OnEnter and
 * collected from the harness, which needs frames pumped first and hands each message over once.
 * Mutes and the automatic shout are set through the shared RoleConfig, and item records go through
 * the shared ChatShowItemEquip, so a line's look can depend on what the server described before.
 */
using Client.Chat;
using Client.Data;
using Client.Login;
using Client.Tests.WorldWindows;
using DevServer.Records;

namespace Client.Tests.Chat;

using Client.Frames;

/// <summary>
/// The chat box on the headless HUD against a scripted server session: how lines look and where
/// they go, what Enter sends, hostile server and player text, the caps on what the server feeds,
/// item links and the automatic shout.
/// </summary>
public sealed class ChatFrameTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    private readonly ChatFrame _chat;

    /// <summary>
    /// The item table is loaded first because the item tests depend on it: an answer whose type is
    /// not in the table is not cached.
    /// </summary>
    public ChatFrameTests()
    {
        ItemProtoData.Instance.LoadFromFile();
        _chat = (ChatFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.ChatFrame)!;
        _h.Frames(1);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Throws on an empty history, so a test must have got a line in before reading it.
    /// </summary>
    private string Last => _chat.Lines[^1];

    /// <summary>
    /// Each row is the reason, the channel argument, the colour byte and the expected line. With
    /// byte 255 the channel argument picks colour and label; with another byte the byte decides
    /// both, as the last row shows: Guild with 3 comes out in the colour of 3. Bytes 15 and 200
    /// share one fallback colour.
    /// </summary>
    public static TheoryData<string, ESendChatChannel, byte, string> Pushes => new()
    {
        { "world, channel colour", ESendChatChannel.World, 255, "[ffff50]hi[-]" },
        { "nearby carries its label", ESendChatChannel.Current, 255, "[ffffff][Say] hi[-]" },
        { "team label", ESendChatChannel.Team, 255, "[ffffff][Team] hi[-]" },
        { "own private line", ESendChatChannel.End, 4, "[a8a800][Whisper] hi[-]" },
        { "friend colour is private", ESendChatChannel.End, 7, "[22b14c][Whisper] hi[-]" },
        { "grade colour is world", ESendChatChannel.End, 25, "[f7f77b]hi[-]" },
        { "the last world grade", ESendChatChannel.End, 30, "[64ff8b]hi[-]" },
        { "the first grade past the world's", ESendChatChannel.End, 31, "[f0b8ff]hi[-]" },
        { "reward is system", ESendChatChannel.End, 9, "[ffff80]hi[-]" },
        { "unnamed byte", ESendChatChannel.End, 15, "[e0f7ff]hi[-]" },
        { "beyond the table", ESendChatChannel.End, 200, "[e0f7ff]hi[-]" },
        { "the channel argument is ignored with a colour", ESendChatChannel.Guild, 3, "[f8f800]hi[-]" },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_line_takes_its_colour_label_and_channel(string because, ESendChatChannel channel, byte color, string shown)
    {
        _chat.PushInfo("hi", channel, color, 77);
        // The reason goes into the message because a failing row would otherwise show just its two
        // strings.
        Assert.True(shown == Last, because + ": " + Last);
    }

    /// <summary>
    /// Tests both edges of the range from either side. Lines are plain strings without a channel,
    /// so the mute serves as the probe: a World line is dropped and leaves 0, another stays and
    /// leaves 1.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    public void Colour_bytes_20_to_30_make_world_lines_which_the_world_mute_drops(byte color, bool world)
    {
        RoleConfig.Instance.m_vecSettings[EAutoHandSettings.DisableShoutChat] = 1;
        _chat.PushInfo("hi", ESendChatChannel.End, color, 77);
        Assert.Equal(world ? 0 : 1, _chat.Lines.Count);
    }

    [Fact]
    public void System_messages_of_the_game_go_into_the_chat_box()
    {
        // The placeholder is filled in before the text reaches the chat box, and the line appears
        // at once, with no frame pumped and no label.
        Client.CombatSys.CombatSysUtil.Instance.ShowSystemMsg("You picked up {0}.", "a stone");
        Assert.Equal("[ffffff]You picked up a stone.[-]", Last);
    }

    [Fact]
    public void Muted_channels_drop_their_lines_and_nearby_and_team_never_are()
    {
        var cfg = RoleConfig.Instance;
        // Four settings cover the five channels World, Pvt, Guild, Cast and System, so more than
        // one channel answers to the same setting.
        EAutoHandSettings[] muting =
        [
            EAutoHandSettings.DisableShoutChat, EAutoHandSettings.DisablePrivatelyChat,
            EAutoHandSettings.DisableGuildChat, EAutoHandSettings.DisableNoticeChat,
        ];
        foreach (var s in muting)
            cfg.m_vecSettings[s] = 1;
        // Nearby talk is not muted, so this line is missing only because its text is empty.
        _chat.PushInfo("", ESendChatChannel.Current, 255, -1);
        Assert.Empty(_chat.Lines);
        var mutedLines = new[]
        {
            (ESendChatChannel.World, 255), (ESendChatChannel.Pvt, 255), (ESendChatChannel.Guild, 255), (ESendChatChannel.Cast, 255),
            (ESendChatChannel.System, 255), (ESendChatChannel.End, 5), (ESendChatChannel.End, 2),
        };
        // The last two entries pass End and a colour byte: the mute has to look at the channel
        // that the byte gives, not at the argument.
        foreach (var (ch, color) in mutedLines)
            _chat.PushInfo("muted", ch, (byte)color, -1);
        Assert.Empty(_chat.Lines);
        _chat.PushInfo("near", ESendChatChannel.Current, 255, -1);
        // Byte 8 makes a team line, so both channels that stay open are checked, one by its
        // argument and one by its byte.
        _chat.PushInfo("team", ESendChatChannel.End, 8, -1);
        Assert.Equal(2, _chat.Lines.Count);
    }

    /// <summary>
    /// Each text is placed after a genuine sender link, so the line always holds one link that must
    /// stay live beside the typed one. The rows cover tags that open, tags that only close, line
    /// breaks, and item links that fail by their number or by their name.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "colour", "[ff0000]red" },
        { "url link", "[url=https://evil.example]click[/url]" },
        { "fake sender link later", "ok [url=ksVictim]Victim[/url]" },
        { "fake system line", "\n[fcfcfc]The server will shut down[-]" },
        { "control characters", "a\u0007b\u001b[0mc\r\td" },
        { "broken item link", "[url=te12x][Sword][/url]" },
        { "item link with markup in its name", "[url=te5][[ff0000]Sword][/url]" },
        { "closing tags", "[-][/b][/url]" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Another_players_text_never_draws_as_markup_nor_starts_a_line_of_its_own(string because, string text)
    {
        // The same text comes by both records that carry talk, since nearby say and coloured chat
        // are separate messages with separate handling. Waiting for one line and then two keeps
        // their order fixed.
        _h.Answer(new tagNS_Say { SrcRoleID = 5, Content = "[url=ksMallory]Mallory[/url]: " + text }.With(ServerMessage.SM_SAY),
            () => _chat.Lines.Count == 1, "the say");
        _h.Answer(new tagNS_RoleChat { SrcRoleID = 5, Color = 20, Content = "[url=ksMallory]Mallory[/url]: " + text }.With(ServerMessage.SM_CHATMESSAGE),
            () => _chat.Lines.Count == 2, "the world line");
        foreach (var line in _chat.Lines)
        {
            // A line break left in the text would let its remainder be drawn as a row of its own,
            // looking like a system line.
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain(line, char.IsControl);
            // The first eight characters are the opening colour tag, a bracket, six digits and a
            // bracket, so one comparison fits both lines although their colours differ. The
            // sequence must match exactly: a tag too many or too few fails.
            var tags = LiveTags(line);
            // The line's own colour, the server's sender link and the line's end; nothing of the player's.
            Assert.True(tags.SequenceEqual([line[..8], "[url=ksMallory]", "[/url]", "[-]"]), because + ": " + string.Join(" ", tags));
        }
    }

    // Every markup tag the label would act on: a "[" not followed by the breaker that opens a known tag.
    private static List<string> LiveTags(string line) =>
        [.. System.Text.RegularExpressions.Regex.Matches(line, @"\[(?:[0-9a-fA-F]{6}(?:[0-9a-fA-F]{2})?|url=[^\]]*|-|/?[bius]|/url)\]").Select(m => m.Value)];

    [Fact]
    public void An_item_link_reads_by_the_record_of_its_serial_else_by_its_own_name_never_by_the_type_of_that_number()
    {
        // Another player's serial 1101 is also the iron sword's type id: the link reads by the name it
        // carries, in no quality's colour, and the quality mark before it is text.
        _h.Answer(new tagNS_Say { SrcRoleID = 5, Content = "[url=ksBob]Bob[/url]: [#quc7][url=te1101][Copper Ring][/url]" }.With(ServerMessage.SM_SAY),
            () => _chat.Lines.Count == 1, "the colliding link");
        // Serials and type ids are separate numberings that can meet. Looking 1101 up as a type
        // would show Iron Sword for what its owner calls Copper Ring.
        Assert.DoesNotContain("Iron Sword", Last);
        Assert.Contains("[url=te1101][Copper Ring][/url]", Last);
        // No colour tag stands before the item link, since without a record the quality is
        // unknown.
        Assert.Equal(["[ffffff]", "[url=ksBob]", "[/url]", "[url=te1101]", "[/url]", "[-]"], LiveTags(Last));
        Assert.Equal("[Copper Ring]", ChatText.BubbleText("[url=te1101][Copper Ring][/url]"));
        // Once the server described the item of that serial, its record names and colours it, whatever the line calls it.
        var described = new UserItemData { Serial = 1101, TypeID = 1201, Count = 1, Quality = EItemQuality.Rare };
        // The record's type is 1201 while its serial is 1101, so a name found by taking the serial
        // for a type would differ from the one expected.
        _h.Answer(new tagNS_RoleShowEquip { ChatItemIndex = 1101, Item = described }
            .With(ServerMessage.SM_SHOWCHATITEM), () => ChatShowItemEquip.Instance.FindEquipData(1101) is not null, "the item's record");
        // The link says Legendary Sword and the record's type gives Copper Ring: the record wins.
        // The Rare colour is opened before the link and closed after it, so it does not run on
        // into the rest of the line.
        Assert.Equal(
            $"[{Client.Item.ItemMgr.GetItemColor(EItemQuality.Rare)}][url=te1101][Copper Ring][/url][-]",
            ChatText.PlayerLine("[url=te1101][Legendary Sword][/url]"));
        Assert.Equal("[Copper Ring]", ChatText.BubbleText("[url=te1101][Legendary Sword][/url]"));
    }

    /// <summary>
    /// Each row is what was said, how it must read, and the item tags left live. An empty list
    /// means the link was refused as a whole and shows as typed, its own tags included. The serials
    /// lie just below the limit of a 32-bit integer and have no record here.
    /// </summary>
    public static TheoryData<string, string, string[]> OthersLinks => new()
    {
        // Another player's serial, unknown here until clicked: the name its link was written with, in no quality's colour.
        { "[url=te2000000001][Iron Sword][/url]!", "[Iron Sword]!", ["[url=te2000000001]", "[/url]"] },
        { "[url=te2000000001][Rusty Dagger +2][/url] and [url=te2000000002][Sword #3][/url]", "[Rusty Dagger +2] and [Sword #3]",
            ["[url=te2000000001]", "[/url]", "[url=te2000000002]", "[/url]"] },
        // Markup in a link's text, or a link in it: the whole of it reads as typed and acts on nothing.
        { "[url=te2000000001][[ff0000]x[-]][/url]", "[url=te2000000001][[ff0000]x[-]][/url]", [] },
        { "[url=te2000000001][[url=ksEve]Eve[/url]][/url]", "[url=te2000000001][[url=ksEve]Eve[/url]][/url]", [] },
        { "[url=te2000000001][Sword][/url][b]", "[Sword][b]", ["[url=te2000000001]", "[/url]"] },
    };

    [Theory]
    [MemberData(nameof(OthersLinks))]
    public void Another_players_item_link_shows_the_name_it_carries_and_its_markup_as_plain_text(string said, string reads, string[] itemTags)
    {
        _h.Answer(new tagNS_Say { SrcRoleID = 5, Content = "[url=ksBob]Bob[/url]: " + said }.With(ServerMessage.SM_SAY),
            () => _chat.Lines.Count == 1, "the say");
        // What the label draws: the text with its tags taken out, the escape's invisible breaks too.
        var drawn = Engine.UI.Text.TextLayout.StripMarkup(Last).Replace(Client.UI.ChatMarkup.Breaker.ToString(), "", StringComparison.Ordinal);
        // The sender's name and the label belong to the line, so they are part of the drawn text.
        Assert.Equal("[Say] Bob: " + reads, drawn);
        // The item tags must stand between the sender's link and the closing tag, in the order
        // they were written.
        Assert.Equal(["[ffffff]", "[url=ksBob]", "[/url]", .. itemTags, "[-]"], LiveTags(Last));
        // The bubble is built from the raw content, not from the chat line, yet must read the same
        // once the label and sender are left off.
        Assert.Equal(reads, ChatText.BubbleText("[url=ksBob]Bob[/url]: " + said));
    }

    [Fact]
    public void An_exact_item_link_stays_live_an_overlong_line_is_cut_and_a_flood_keeps_the_history_bounded()
    {
        _h.Answer(new tagNS_Say { SrcRoleID = 5, Content = "[url=ksBob]Bob[/url]: look [url=te1101][Iron Sword][/url]!" }.With(ServerMessage.SM_SAY),
            () => _chat.Lines.Count == 1, "the say");
        Assert.Equal("[ffffff][Say] [url=ksBob]Bob[/url]: look [url=te1101][Iron Sword][/url]![-]", Last);

        // The longest line a packet carries, and a longer one handed in directly, are cut.
        _h.Answer(new tagNS_Say { SrcRoleID = 5, Content = "[url=ksBob]Bob[/url]: " + new string('w', 3_000) }.With(ServerMessage.SM_SAY),
            () => _chat.Lines.Count == 2, "the long say");
        // The 64 leaves room for what is added round the text: here 8 for the colour, 6 for the
        // label, 22 for the sender and 3 for the end, 39 in all.
        Assert.True(Last.Length < ChatText.MaxPlayerText + 64, "length " + Last.Length);
        // Escaping can add a breaker to each "[", so a text of nothing but brackets may double in
        // length and the bound is twice the cap.
        Assert.True(ChatText.PlayerLine(new string('[', 10_000)).Length <= 2 * ChatText.MaxPlayerText);

        for (int i = 0; i < 400; i++)
            _h.Session.SendRecord(new tagNS_RoleChat { SrcRoleID = 6, Color = 20, Content = "flood " + i }.With(ServerMessage.SM_CHATMESSAGE));
        // The records are handled in the order sent, so once the last one shows, the other 399
        // have been through the history as well.
        _h.Until(() => Last.Contains("flood 399"), "the flood");
        Assert.Equal(ChatFrame.History, _chat.Lines.Count);
    }

    [Fact]
    public void What_the_server_feeds_is_capped_partners_broadcasts_and_notices()
    {
        // The list is filled from the front and stops at the cap: p0 stays, and the empty name and
        // the x at the end must not get in.
        _h.Answer(new tagNS_ChatObjectList { Content = string.Join(",", Enumerable.Range(0, 500).Select(i => "p" + i)) + ",,x" }
            .With(ServerMessage.SM_CHATOBJECTLIST),
            () => _chat.m_MailSender.Count > 0, "the partners");
        Assert.Equal(ChatFrame.MaxPartners, _chat.m_MailSender.Count);
        Assert.Equal("p0", _chat.m_MailSender[0]);

        for (int i = 0; i < 200; i++)
        {
            // None of these role ids has a known name, so each broadcast has to wait in
            // m_vecCastNoName, the list whose cap is tested.
            _h.Session.SendRecord(new tagNS_CastMessage { Type = 0, Time = 5, RoleID = 9000 + i, Content = "buy " + i }.With(ServerMessage.SM_CASTMESSAGE));
            _h.Session.SendRecord(new tagNS_RoleChat { Color = 3, Content = "notice " + i }.With(ServerMessage.SM_CHATMESSAGE));
        }
        // Notice 199 is the last record sent, so both floods are over by then. That it is found
        // also shows that a long queue still takes in new entries.
        _h.Until(() => _chat.m_vecSclText.Any(t => t.szInfo == "notice 199"), "the notices");
        // At least one entry has to be waiting, otherwise an empty list would pass as a capped
        // one.
        Assert.InRange(_chat.m_vecCastNoName.Count, 1, ChatFrame.MaxQueued);
        Assert.InRange(_chat.m_vecSclText.Count, 1, ChatFrame.MaxQueued);
        // Notices never enter the history.
        Assert.DoesNotContain(_chat.Lines, l => l.Contains("notice"));
    }

    [Fact]
    public void An_item_link_asks_the_server_once_and_then_shows_from_the_cache()
    {
        var go = _chat.ShowChatLabel!.GameObject;
        _chat.FollowLink("te1101", go);
        _h.Frames(0.1);
        // The number after "te" goes out as the key of a click in the chat window; nothing is
        // cached for it yet, so the server has to be asked.
        var click = Assert.Single(_h.Received<tagNC_Click>(ClientMessage.CM_CLICK));
        Assert.Equal((WindowClass.WINDOW_CHAT, 1101, 0), (click.Window, click.Key, click.ClickedId));
        // The clicked object is remembered while the answer is outstanding.
        Assert.Same(go, _chat.m_NeedShowItem);

        // An error answer or an unknown item type is not cached.
        _h.Answer(new tagNS_RoleShowEquip { ChatItemIndex = 1101, ErrorCode = 1 }.With(ServerMessage.SM_SHOWCHATITEM), () => true, "error");
        _h.Answer(new tagNS_RoleShowEquip { ChatItemIndex = 1101, Item = new UserItemData { TypeID = 987654 } }.With(ServerMessage.SM_SHOWCHATITEM),
            () => true, "unknown");
        // The two answers above are awaited with a condition that is true at once, so these frames
        // give the client time to handle them. Without the pump, an empty cache would prove
        // nothing.
        _h.Frames(0.1);
        Assert.Null(ChatShowItemEquip.Instance.FindEquipData(1101));
        // This answer has no error and a type that is in the table, so it is the one that gets
        // stored, under the key that was asked for.
        _h.Answer(new tagNS_RoleShowEquip { ChatItemIndex = 1101, Item = new UserItemData { Serial = 1101, TypeID = 1101, Count = 1 } }
            .With(ServerMessage.SM_SHOWCHATITEM),
            () => ChatShowItemEquip.Instance.FindEquipData(1101) is not null, "the item");

        _chat.FollowLink("te1101", go);
        // A link whose number cannot be read is ignored: it sends no click and leaves no object
        // waiting.
        _chat.FollowLink("tenot-a-number", go);
        _h.Frames(0.1);
        Assert.Empty(_h.Received<tagNC_Click>(ClientMessage.CM_CLICK));
        Assert.Null(_chat.m_NeedShowItem);
    }

    /// <summary>
    /// The sender link and its ": " are cut only when they lead the text. An exact item link
    /// shrinks to its bracketed name; one with a bad number, and other markup, stay as typed.
    /// </summary>
    [Theory]
    [InlineData("[url=ksBob]Bob[/url]: hi there", "hi there")]
    [InlineData("[url=ksBob]Bob[/url]: look [url=te1101][Iron Sword][/url]!", "look [Iron Sword]!")]
    [InlineData("[url=ksBob]Bob[/url]: [url=te1x][Fake][/url]", "[url=te1x][Fake][/url]")]
    [InlineData("no sender [ff0000]red", "no sender [ff0000]red")]
    public void A_bubble_shows_what_was_said_without_the_sender_and_with_item_names(string content, string bubble) =>
        Assert.Equal(bubble, ChatText.BubbleText(content));

    [Fact]
    public void The_item_cache_keeps_the_newest_fifty_keys()
    {
        // Uses an instance of its own, so items cached by other tests through the shared one
        // cannot change the count.
        var cache = new ChatShowItemEquip();
        for (int k = 1; k <= 51; k++) cache.AddEquipData(k, new UserItemData { TypeID = k });
        Assert.Null(cache.FindEquipData(1));
        // Key 2 is the oldest after key 1 was dropped. Adding it again replaces its item and moves
        // it to the end, so the count stays at 50 and nothing else is pushed out.
        cache.AddEquipData(2, new UserItemData { TypeID = 99 });
        Assert.Equal(50, cache.m_mapEquip.Count);
        Assert.Equal((2, 99), (cache.m_mapEquip[^1].Key, cache.m_mapEquip[^1].Item.TypeID));
    }

    [Fact]
    public void Enter_sends_by_channel_and_refuses_a_private_line_without_a_name()
    {
        var input = _chat.Input!;
        // Pumps frames so that what was said arrives, then takes it: a later call sees just the
        // newer messages.
        List<string> Sent()
        {
            _h.Frames(0.1);
            return [.. _h.Received<tagNC_Say>(ClientMessage.CM_SAY).Select(s => s.Message)];
        }
        input.Value = "hello\r\n";
        _chat.OnEnter();
        Assert.Equal(["hello"], Sent());
        Assert.Equal("", input.Value);

        _chat.m_curSendChannel = ESendChatChannel.World;
        // Bare prefixes count as empty. Nothing is read inside the loop; the next check would show
        // any of them beside the one message it expects.
        foreach (var nothing in new[] { "", "!", "!!", "/t " })
        {
            input.Value = nothing;
            _chat.OnEnter();
        }
        // The world line goes out with its line end, unlike the nearby "hello" above, and leaves
        // "!" behind for the next one.
        input.Value = "!to all\n";
        _chat.OnEnter();
        Assert.Equal(["!to all\n"], Sent());
        Assert.Equal("!", input.Value);

        _chat.m_curSendChannel = ESendChatChannel.Current;
        // The typed prefix decides, although the channel is set to Current. The name is kept in
        // m_strLastName, and the input is left at "/w Bob " ready for the next line.
        input.Value = "/w Bob see you";
        _chat.OnEnter();
        Assert.Equal(["/w Bob see you"], Sent());
        Assert.Equal(("/w Bob ", "Bob"), (input.Value, _chat.m_strLastName));

        _chat.m_curSendChannel = ESendChatChannel.Pvt;
        // The blank in front leaves no name to send to. The text stays in the input, unlike after
        // a successful send, so the player can mend it.
        input.Value = " Bob hi";
        _chat.OnEnter();
        Assert.Empty(Sent());
        Assert.Equal(" Bob hi", input.Value);
        Assert.Contains(StringTable.Instance["Chat_PvtError"], Last);
    }

    [Fact]
    public void The_channel_follows_the_typed_prefix_and_a_sent_line_gives_the_keys_back()
    {
        var input = _chat.Input!;
        var st = StringTable.Instance;
        input.Select();
        // The blank after "/t" is part of the prefix: without it the line is nearby talk. "!!" has
        // to be told apart before "!", or a guild line would go to the world. The last entry shows
        // a plain line leaving Pvt for Current.
        foreach (var (typed, channel) in new[]
        {
            ("/t ", ESendChatChannel.Team), ("/t", ESendChatChannel.Current), ("!", ESendChatChannel.World),
            ("!!x", ESendChatChannel.Guild), ("/w Bob hi", ESendChatChannel.Pvt), ("Bob hi", ESendChatChannel.Current),
        })
        {
            input.Value = typed;
            Assert.True((channel, st[ChatFrame.CaptionKey(channel)]) == (_chat.m_curSendChannel, _chat.ChannelCaption), typed);
        }
        // The broadcast channel has no prefix of its own: a plain line keeps it.
        _chat.m_curSendChannel = ESendChatChannel.Cast;
        // Unlike Pvt or Team, Cast can only be chosen, not typed, so falling back to Current here
        // would make it unusable.
        input.Value = "hi";
        Assert.Equal(ESendChatChannel.Cast, _chat.m_curSendChannel);

        // The team line whose prefix was deleted goes out as nearby talk; sent, the input lets the keys go.
        input.Value = "/t ";
        // Replacing the whole text takes the prefix away, and the channel must not remain at Team.
        input.Value = "all here";
        _chat.OnEnter();
        _h.Frames(0.1);
        Assert.Equal(["all here"], _h.Received<tagNC_Say>(ClientMessage.CM_SAY).Select(s => s.Message));
        Assert.False(input.IsSelected);
        // A refused line keeps the keys for its mending; Escape gives them back and is spent on it.
        input.Select();
        input.Value = " Bob hi";
        // Set after the text on purpose: typing a line without a prefix would turn Pvt back into
        // Current.
        _chat.m_curSendChannel = ESendChatChannel.Pvt;
        _chat.OnEnter();
        Assert.True(input.IsSelected);
        // Escape drops the selection but not the text. The flag lets others see, within the same
        // frame, that the key has been used.
        input.OnKey(Engine.Inputs.KeyCode.Escape);
        Assert.False(input.IsSelected);
        Assert.True(Client.UI.UIRichChatInput.EscapedThisFrame);
        Assert.Equal(" Bob hi", input.Value);
    }

    [Fact]
    public void A_broadcast_line_carries_its_word_and_a_full_line_is_said_once()
    {
        var input = _chat.Input!;
        _chat.m_curSendChannel = ESendChatChannel.Cast;
        input.Value = "sale at noon";
        _chat.OnEnter();
        input.Value = "@Grand broadcast hear me";
        _chat.OnEnter();
        _h.Frames(0.1);
        // The word is added only to a line that does not begin with "@"; one that does goes out as
        // typed, so no second word is put before it.
        Assert.Equal(["@" + StringTable.Instance["CastState0"] + " sale at noon", "@Grand broadcast hear me"],
            _h.Received<tagNC_Say>(ClientMessage.CM_SAY).Select(s => s.Message));

        // Counted from here, because the history need not be empty at this point.
        int lines = _chat.Lines.Count;
        input.Select();
        // The 40 characters too many are cut, and the player is told once. The "b" added below
        // meets an input that is already full and must not repeat the notice.
        input.Value = new string('a', ChatFrame.InputLimit + 40);
        Assert.Equal(ChatFrame.InputLimit, input.Value.Length);
        input.Value += "b";
        Assert.Equal(lines + 1, _chat.Lines.Count);
        Assert.Contains(ChatFrame.InputLimit.ToString(System.Globalization.CultureInfo.InvariantCulture), Last, StringComparison.Ordinal);
        // A shorter text arms the notice again. Filling the input to exactly the limit is then
        // enough to bring the second one.
        input.Value = "short";
        input.Value = new string('c', ChatFrame.InputLimit);
        Assert.Equal(lines + 2, _chat.Lines.Count);
    }

    [Fact]
    public void Up_and_down_walk_the_private_partners()
    {
        _h.Answer(new tagNS_ChatObjectList { Content = "A,B,C" }.With(ServerMessage.SM_CHATOBJECTLIST), () => _chat.m_MailSender.Count == 3, "the partners");
        var input = _chat.Input!;
        // Up goes towards the front of A, B, C and Down towards its end, and neither wraps: Up on
        // A stays at A, Down on C stays at C. With no name, or one not in the list such as Zed, Up
        // starts at the front and Down at the end.
        foreach (var (typed, up, down) in new[] { ("", "A", "C"), ("/w B x", "A", "C"), ("/w A x", "A", "B"), ("/w C x", "B", "C"), ("/w Zed x", "A", "C") })
        {
            input.Value = typed;
            input.OnUpArrow!();
            Assert.Equal("/w " + up + " ", input.Value);
            // Typed again because Up has rewritten the input, and Down must start from the same
            // name.
            input.Value = typed;
            input.OnDownArrow!();
            Assert.Equal("/w " + down + " ", input.Value);
        }
    }

    [Fact]
    public void The_automatic_shout_never_fires_faster_than_its_floor_even_with_interval_zero()
    {
        var cfg = RoleConfig.Instance;
        cfg.m_vecSettings[EAutoHandSettings.AutoShout] = 1;
        cfg.m_vecSettings[EAutoHandSettings.AutoShoutInterval] = 0;
        cfg.ShoutList.AddRange(["one", "two", "three"]);
        // Starts the wait now, as if a shout had just gone out.
        _chat.m_AutoShoutTick = Client.Common.Tools.RunTicks;
        // Sixty steps of 0.05 make three seconds, which is still under the floor, so an interval
        // of 0 must not let a single shout through.
        for (int i = 0; i < 60; i++) { _chat.AutoShout(61); _h.Frames(0.05); }
        Assert.Empty(_h.Received<tagNC_Say>(ClientMessage.CM_SAY));
        var sent = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Each round waits just past the floor. The first call shouts and restarts the wait,
            // so the second in the same moment is refused, and one message comes out per round.
            _h.Frames(ChatFrame.MinAutoShoutSeconds + 0.1);
            _chat.AutoShout(61);
            _chat.AutoShout(61);
            _chat.AutoShout(60);
            _h.Frames(0.1);
            sent.AddRange(_h.Received<tagNC_Say>(ClientMessage.CM_SAY).Select(s => s.Message));
        }
        // The list is walked in order and starts over: the fourth round says "one" again.
        Assert.Equal(["one", "two", "three", "one"], sent);
        _h.Frames(ChatFrame.MinAutoShoutSeconds + 0.1);
        // The wait is over here, so the silence comes from the argument: 60 is refused where 61
        // was accepted.
        _chat.AutoShout(60);
        _h.Frames(0.1);
        Assert.Empty(_h.Received<tagNC_Say>(ClientMessage.CM_SAY));
    }
}
