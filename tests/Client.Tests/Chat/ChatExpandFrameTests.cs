/*
 * Exercises ChatExpandFrame, the wide chat window, through the ChatFrame that owns it, with the
 * emotion, broadcast and bag-link paths that end in the same chat box. The constructor sets up the
 * item table, the local player and the chat box, and takes the wide window from its ExpandFrame.
 * Lines go in by PushInfo, by PushChat or as server records, and the tests then read the caches,
 * the shown rows and the partner list. What the client says comes back through Sent, which pumps
 * frames first and hands over only what arrived since its last call.
 */
using Client.Chat;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.Tests.WorldWindows;

namespace Client.Tests.Chat;

using Client.Frames;

/// <summary>
/// The expanded chat window and the emotion and broadcast windows on the headless HUD, fed through
/// the chat box as the world feeds it: the caches' caps, the tabs, the sender of a line, what Enter
/// sends from each tab, the emotions into the chat box's input and the broadcast's command.
/// </summary>
public sealed class ChatExpandFrameTests : ClientTest, IDisposable
{
    /// <summary>
    /// Differs from the ids the tests pass in with lines (42, 77, 12, 13), so a row that took the
    /// wrong id shows up in the comparison.
    /// </summary>
    private const int Me = 7;
    private readonly WorldWindowHarness _h = new();
    private readonly ChatFrame _chat;
    private readonly ChatExpandFrame _wide;

    /// <summary>
    /// GuildID 0 leaves the player without a guild, which the refused guild line in the Enter test
    /// relies on. The harness is a field initialiser, so it exists before this body creates frames
    /// on its HUD.
    /// </summary>
    public ChatExpandFrameTests()
    {
        ItemProtoData.Instance.LoadFromFile();
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { ID = Me, RoleName = "Me", GuildID = 0 };
        _chat = (ChatFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.ChatFrame)!;
        _wide = Assert.IsType<ChatExpandFrame>(_chat.ExpandFrame);
        _h.Frames(0.1);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A read uses the messages up: each expectation needs its own call, and an empty result means
    /// nothing was said since the previous one.
    /// </summary>
    private List<string> Sent()
    {
        _h.Frames(0.1);
        return [.. _h.Received<tagNC_Say>(ClientMessage.CM_SAY).Select(s => s.Message)];
    }

    [Fact]
    public void The_caches_keep_their_caps_and_the_table_its_newest_rows()
    {
        for (int i = 0; i < 501; i++) _chat.PushInfo("line " + i, ESendChatChannel.World, 255, -1);
        Assert.Equal(ChatExpandFrame.MAX_CAHCEROW, _wide.m_vecCache.Count);
        Assert.Equal("[ffff50]line 1[-]", _wide.m_vecCache[0].strText);
        // The table has a limit of its own, MaxRows, apart from the cache's; its last row is the
        // newest line.
        Assert.Equal(ChatExpandFrame.MaxRows, _wide.RowCount);
        Assert.Equal("[ffff50]line 500[-]", _wide.Rows[^1]);

        // The 201st private line drops the oldest private line; the cache of every line still holds it.
        for (int i = 0; i < 201; i++) _chat.PushInfo("pvt " + i, ESendChatChannel.Pvt, 255, -1);
        Assert.Equal(ChatExpandFrame.MAX_CAHCEPRVROW, _wide.m_vecPrivateCache.Count);
        Assert.Equal("[a8a800]pvt 1[-]", _wide.m_vecPrivateCache[0].strText);
        Assert.Contains(_wide.m_vecCache, l => l.strText == "[a8a800]pvt 0[-]");
        Assert.Equal(ChatExpandFrame.MAX_CAHCEROW, _wide.m_vecCache.Count);

        // A muted channel reaches neither window.
        RoleConfig.Instance.m_vecSettings[EAutoHandSettings.DisableShoutChat] = 1;
        // The shout setting is the one that mutes World lines, and the test of it comes before the
        // line is cached.
        _chat.PushInfo("muted", ESendChatChannel.World, 255, -1);
        Assert.DoesNotContain(_wide.m_vecCache, l => l.strText.Contains("muted"));
    }

    [Fact]
    public void A_tab_shows_its_channel_from_the_cache_and_new_lines_of_other_channels_are_only_cached()
    {
        _chat.ToggleExpand();
        _chat.PushInfo("near", ESendChatChannel.Current, 255, -1);
        _chat.PushInfo("far", ESendChatChannel.World, 255, -1);
        _chat.PushInfo("psst", ESendChatChannel.Pvt, 255, -1);
        // The tab shown on opening takes lines of all three channels.
        Assert.Equal(3, _wide.RowCount);

        Tab("worldBtn_Checkbox");
        // Changing the tab rebuilds the rows from the cache, so a line pushed before the change is
        // found again.
        Assert.Equal(["[ffff50]far[-]"], _wide.Rows);
        _chat.PushInfo("near again", ESendChatChannel.Current, 255, -1);
        // The nearby line does not match the World tab: the rows stay at one while the cache grows
        // to four, and the general tab below shows all four.
        Assert.Single(_wide.Rows);
        Assert.Equal(4, _wide.m_vecCache.Count);

        Tab("pvtBtn_Checkbox");
        Assert.Equal(["[a8a800]psst[-]"], _wide.Rows);
        Tab("generalBtn_Checkbox");
        Assert.Equal(4, _wide.RowCount);
    }

    /// <summary>
    /// Sets the toggle as a click would and leaves the window to react to the change. A name
    /// without a toggle on it fails here with a null reference.
    /// </summary>
    private void Tab(string name) => WorldWindowHarness.Find(name).GetComponent<Engine.UI.UIToggle>()!.Value = true;

    [Fact]
    public void The_sender_comes_from_the_player_link_or_the_private_line_and_the_own_line_keeps_the_partners()
    {
        // A number in the link is the sender's id; a name is id 0 and the row stays on the left.
        _wide.PushChat("[ffffff][url=ks42]Bob[/url]: hi[-]", ESendChatChannel.Current, -1);
        _wide.PushChat("[ffffff][url=ksBob]Bob[/url]: hi[-]", ESendChatChannel.Current, -1);
        // PushChat takes a line that is already coloured. The text after "ks" is read as a number,
        // 42, or else as a name with id 0; the link and the ": " after it are cut from the text,
        // while the colour tags stay.
        Assert.Equal((42, "Bob", "[ffffff]hi[-]"), (_wide.m_vecCache[0].id, _wide.m_vecCache[0].name, _wide.m_vecCache[0].strText));
        Assert.Equal((0, "Bob"), (_wide.m_vecCache[1].id, _wide.m_vecCache[1].name));

        // The player's own private line (colour 4) is the local player's, on the right, no partner.
        _chat.PushInfo("[url=ksAnn]Ann[/url]: see you", ESendChatChannel.End, 4, 77);
        // The 77 handed in does not become the row's id: for colour 4 the id and name are the
        // local player's.
        var own = _wide.m_vecCache[^1];
        Assert.Equal((Me, "Me"), (own.id, own.name));
        // It reads as sent to the partner, in both windows, and keeps the partner's link.
        Assert.Equal("[a8a800]To [url=ksAnn]Ann[/url]: see you[-]", own.strText);
        // The chat box puts its channel label before the line; the wide window stores the same
        // line without one.
        Assert.Equal("[a8a800][Whisper] To [url=ksAnn]Ann[/url]: see you[-]", _chat.Lines[^1]);
        Assert.Empty(_wide.m_pvtList);

        // Another's private line names a partner, the most recent first, each once.
        _chat.PushInfo("[url=ksAnn]Ann[/url]: hello", ESendChatChannel.End, 5, 12);
        _chat.PushInfo("[url=ksCyd]Cyd[/url]: yo", ESendChatChannel.End, 5, 13);
        _chat.PushInfo("[url=ksAnn]Ann[/url]: again", ESendChatChannel.End, 5, 12);
        // Ann, Cyd, then Ann again: the repeat moves Ann to the front instead of adding her twice.
        Assert.Equal(["Ann", "Cyd"], _wide.m_pvtList);
        // Eighty new names on top of the two above run past MaxPartners, and the list stops there.
        for (int i = 0; i < 80; i++) _wide.PushChat("[a8a800][url=ksp" + i + "]p" + i + "[/url]: x[-]", ESendChatChannel.Pvt, -1);
        Assert.Equal(ChatExpandFrame.MaxPartners, _wide.m_pvtList.Count);
    }

    [Fact]
    public void The_window_opens_at_the_newest_line_with_its_channel_captioned_and_takes_broadcasts()
    {
        // The lines are pushed while the window is still closed, so opening it has to lay out the
        // cached rows and scroll to their end.
        for (int i = 0; i < 60; i++) _chat.PushInfo("line " + i, ESendChatChannel.Current, 255, -1);
        _chat.ToggleExpand();
        _h.Frames(1);
        var bar = _wide.ScrollBar!;
        var view = WorldWindowHarness.Find("ScrollView").GetComponent<Engine.UI.UIScrollView>()!;
        view.UpdateScrollbars();
        // A value near 1 is the end of the list. The bar size under half shows that the rows
        // overflow the view, without which the value would prove little.
        Assert.True(bar.Value > 0.99f && bar.BarSize < 0.5f, $"bar at {bar.Value}, size {bar.BarSize}");
        var caption = WorldWindowHarness.Find("chatChannel").GetComponentInChildren<Engine.UI.UILabel>(true)!;
        Assert.Equal(StringTable.Instance["Chat_Current"], caption.Text);

        // A paid broadcast of a known sender reaches the window on its channel.
        const int KnownSerial = 555;
        // The name must be known before the broadcast arrives, otherwise the line waits in
        // m_vecCastNoName as the second one does. RoleID is matched with the serial 555, not with
        // the 55 beside it.
        PlayerNameTab.Instance.AddRecord(55, KnownSerial, "Herald");
        _h.Answer(new tagNS_CastMessage { Type = 0, Time = 5, RoleID = KnownSerial, Content = "sale" }.With(ServerMessage.SM_CASTMESSAGE),
            () => _wide.m_vecCache.Exists(l => l.eChannel == ESendChatChannel.Cast), "the broadcast in the wide window");
        Assert.Contains("Herald : sale", _wide.m_vecCache.Last(l => l.eChannel == ESendChatChannel.Cast).strText, StringComparison.Ordinal);
        // One whose sender's name comes later reaches it with the name.
        _h.Answer(new tagNS_CastMessage { Type = 1, Time = 5, RoleID = 556, Content = "late" }.With(ServerMessage.SM_CASTMESSAGE),
            () => _chat.m_vecCastNoName.Count == 1, "the broadcast waiting for its name");
        // The event carries the serial of the waiting broadcast, 556, and releases it at once: no
        // frame is pumped before the next check.
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { bResult = true, SerializeID = 556, RoleName = "Crier" });
        Assert.Contains("Crier : late", _wide.m_vecCache.Last(l => l.eChannel == ESendChatChannel.Cast).strText, StringComparison.Ordinal);
    }

    [Fact]
    public void Enter_sends_by_the_shown_tab_and_an_empty_input_hides_the_window()
    {
        _chat.ToggleExpand();
        Assert.True(_wide.IsVisible());
        var input = _wide.Input!;

        Tab("worldBtn_Checkbox");
        // The "!" is sent as part of the message, and the input is then set back to "!" so that
        // the next line goes to the world too.
        input.Value = "!all of you";
        _wide.OnEnter();
        Assert.Equal(["!all of you"], Sent());
        Assert.Equal("!", input.Value);
        // No empty test for "!" here.
        _wide.OnEnter();
        // The small chat box sends nothing for a lone "!", so the two windows must not share that
        // check.
        Assert.Equal(["!"], Sent());

        foreach (var tab in new[] { "systemBtn_Checkbox", "generalBtn_Checkbox", "currentBtn_Checkbox" })
        {
            Tab(tab);
            // The line end is cut before sending, and on these three tabs the input is left empty,
            // with no prefix.
            input.Value = "hi\r\n";
            _wide.OnEnter();
            Assert.Equal(["hi"], Sent());
            Assert.Equal("", input.Value);
        }

        Tab("pvtBtn_Checkbox");
        // The text starts with a blank where the partner's name belongs, so it is refused, and the
        // error appears as a line of the chat box.
        input.Value = " Bob x";
        _wide.OnEnter();
        Assert.Empty(Sent());
        Assert.Contains(StringTable.Instance["Chat_PvtError"], _chat.Lines[^1]);

        Tab("guildBtn_Checkbox");
        input.Value = "!!guild";
        _wide.OnEnter();
        Assert.Empty(Sent());
        Assert.Contains(StringTable.Instance["RoleChat_Guild_NoJoin"], _chat.Lines[^1]);

        // A command word with nothing after it counts as empty input, even on the guild tab, so
        // Enter hides the window and sends nothing.
        input.Value = StringTable.Instance["UserCommand2"] + " ";
        _wide.OnEnter();
        Assert.Empty(Sent());
        Assert.False(_wide.IsVisible());
    }

    [Fact]
    public void The_chat_box_opens_the_window_by_its_more_entry_and_escape_closes_it()
    {
        _chat.ToggleExpand();
        Assert.True(_wide.IsVisible());
        Assert.True(_wide.EscCancel());
        Assert.False(_wide.IsVisible());
        // The result tells whether the key was used: true when it closed the window, false when
        // there was nothing to close.
        Assert.False(_wide.EscCancel());
        var menu = WorldWindowHarness.Find(ChatFrame.LayoutName).GetComponentsInChildren<Engine.UI.UIPopupList>(true).First();
        menu.Select(6, true);
        Assert.True(_wide.IsVisible());
    }

    [Fact]
    public void An_emotion_goes_into_the_chat_box_input_at_the_caret_each_click()
    {
        var emo = Assert.IsType<EmotionFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.EmotionFrame));
        Assert.Equal(EmotionFrame.MAX_EMOTION, emo.m_vecEmotion.Count);
        // The two indexes just outside 0 to MAX_EMOTION - 1 give no text instead of throwing.
        Assert.Equal("", emo.GetEmtionCharater(-1) + emo.GetEmtionCharater(EmotionFrame.MAX_EMOTION));
        Client.Message.TGameMessage.Broadcast(Client.Message.GameEventType.OpenCloseEmotionWnd, new Client.Message.tagOpenEmoWndEvent());
        Assert.True(emo.IsVisible());

        var input = _chat.Input!;
        input.Value = "ab";
        // Caret 1 lies between the two letters, so a code that was appended or that replaced the
        // text would not give "a", codes, "b".
        input.CaretPosition = 1;
        // The buttons are numbered from 1 and the emotions from 0: emo1 stands for index 0.
        var first = WorldWindowHarness.Find("emo1").GetComponent<Engine.UI.UIButton>()!;
        first.OnClick();
        first.OnClick();
        var code = emo.GetEmtionCharater(0);
        Assert.Equal("a" + code + code + "b", input.Value);
        Assert.True(emo.IsVisible());
        Assert.Equal(code, "[#" + emo.m_vecEmotion[0].name + "]");

        // Collapsing the chat box closes the picker.
        _chat.ShowWnd(false);
        Assert.False(emo.IsVisible());
    }

    /// <summary>
    /// Qualities 2, 3 and 4 take the captions 0, 1 and 2 in turn; 5 gets CastState0 again.
    /// </summary>
    [Theory]
    [InlineData(2, "CastState0")]
    [InlineData(3, "CastState1")]
    [InlineData(4, "CastState2")]
    [InlineData(5, "CastState0")]
    public void A_broadcast_item_opens_the_window_with_its_kind_and_OK_sends_the_command(int quality, string caption)
    {
        var cast = CastFrame.Open(quality)!;
        Assert.True(cast.IsVisible());
        Assert.Equal(caption, cast.CaptionKey);
        var box = WorldWindowHarness.Find("InputTextBox").GetComponent<Engine.UI.UIInput>()!;
        // The blanks at both ends must survive: the command is "@", the word, one blank and the
        // text untouched, hence two blanks before "hear".
        box.Value = " hear ye ";
        cast.OnOK();
        Assert.Equal(["@" + StringTable.Instance[caption] + "  hear ye "], Sent());
        // After OK the frame is removed, not just hidden, once frames have run; Cancel in the next
        // test keeps it.
        _h.Frames(0.1);
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.CastFrame));
    }

    [Fact]
    public void Cancel_keeps_the_broadcast_window_and_its_text_for_the_next_item_and_an_empty_text_sends_nothing()
    {
        var cast = CastFrame.Open(2)!;
        var box = WorldWindowHarness.Find("InputTextBox").GetComponent<Engine.UI.UIInput>()!;
        box.Value = "draft";
        WorldWindowHarness.Find("cancelBtn_Button").GetComponent<Engine.UI.UIButton>()!.OnClick();
        Assert.False(cast.IsVisible());
        // Opening again hands back the hidden instance with a new title for quality 3, which is
        // why the draft is still in its box.
        Assert.Same(cast, CastFrame.Open(3));
        Assert.Equal(
            ("draft", StringTable.Instance["CastState1"]),
            (box.Value, WorldWindowHarness.Find("WndTitle_Label").GetComponent<Engine.UI.UILabel>()!.Text));
        box.Value = "";
        cast.OnOK();
        Assert.Empty(Sent());
    }

    [Fact]
    public void An_item_put_into_chat_from_the_bag_becomes_a_link_in_the_input()
    {
        var item = new Client.Item.UserItem(new UserItemData { Serial = 345, TypeID = 1101, Count = 1, Index = 4 });
        Assert.True(Client.Item.ItemMgr.Instance.Pocket.Add(item));
        Client.Message.TGameMessage.Broadcast(
            Client.Message.GameEventType.ItemEvent_ChatItem, new Client.Message.tagClickItemEvent { eType = EItemConType.Bag, Index = 4 });
        // The event names a bag slot, not an item. Slot 5 is still empty here, so this one must
        // add nothing to the link from slot 4.
        Client.Message.TGameMessage.Broadcast(
            Client.Message.GameEventType.ItemEvent_ChatItem, new Client.Message.tagClickItemEvent { eType = EItemConType.Bag, Index = 5 });
        Assert.Equal(ChatText.ItemLink(345, item.Proto!.Name), _chat.Input!.Value);
        Assert.True(_chat.m_bChatContext);

        // A quenched item keeps the prefix the bag shows it with.
        var quenched = new UserItemData { Serial = 346, TypeID = 1101, Count = 1, Index = 5 };
        quenched.pAffix.Add(new TItemAffix { dwID = Client.Item.UserItem.QuenchAffix });
        Assert.True(Client.Item.ItemMgr.Instance.Pocket.Add(new Client.Item.UserItem(quenched)));
        // Cleared so that the comparison below sees the second link alone.
        _chat.Input!.Value = "";
        Client.Message.TGameMessage.Broadcast(
            Client.Message.GameEventType.ItemEvent_ChatItem, new Client.Message.tagClickItemEvent { eType = EItemConType.Bag, Index = 5 });
        Assert.Equal(ChatText.ItemLink(346, StringTable.Instance["Quench"] + item.Proto!.Name), _chat.Input!.Value);
    }
}
