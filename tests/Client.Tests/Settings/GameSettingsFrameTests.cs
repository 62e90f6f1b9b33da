/*
 * Exercises the world's settings window, which adds combat, key and chat pages to the graphics and
 * sound ones, against the real stores. Choices leave it by different routes: personal switches go
 * as one bit word to the server, role settings and shouts to files under config/ann, key bindings
 * through GameInputMap to config/keycfg.xml, and the chosen drug as an event. Each test prepares
 * the player, bag, settings or keys on the fixture before opening the window, since the controls
 * are filled when it is shown. It then presses OK, apply or cancel and looks at the route
 * concerned. Key edits stay provisional until OK commits them, while shouts and the camera
 * distance take effect at once.
 */
using System.Xml.Linq;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.Tests.GameFrame;
using Engine.Inputs;
using Engine.UI;
using static Client.Tests.Settings.SettingsFixture;

namespace Client.Tests.Settings;

/// <summary>The world's settings window on the repository's layout, with the real stores and a stand-in local player.</summary>
[Collection("ContentState")]
public sealed class GameSettingsFrameTests : ClientTest, IDisposable
{
    private readonly SettingsFixture _f = new();
    /// <summary>
    /// Collects the key-change callbacks of the actions registered through Row, in the order they
    /// arrive, so a test can check who was told and when.
    /// </summary>
    private readonly List<(string Desc, KeyCode Key, KeyCode Con)> _changes = [];

    public void Dispose() => _f.Dispose();

    private GameSettingsFrame Open() => _f.Open<GameSettingsFrame>(GameFrameType.GameSettingsFrame);

    /// <summary>
    /// Registers a key action whose callback adds to _changes. Call it before Open, so that the
    /// window finds the action when it lists its keys.
    /// </summary>
    private void Row(string desc, KeyCode key, KeyCode con = KeyCode.None) =>
        GameInputMap.Instance.Register(0, desc, null, key, con, true, false, 0, (_, k, c) => _changes.Add((desc, k, c)));

    /// <summary>
    /// Single throws when the row is missing or listed twice, so looking a row up also checks that
    /// it is unique.
    /// </summary>
    private static KeyRow KeyRowOf(GameSettingsFrame frame, string desc) => frame.KeyRows.Single(r => r.Description == desc);

    /// <summary>
    /// With a player present the window starts on the combat page; the next test covers the start
    /// without one.
    /// </summary>
    [Fact]
    public void TheWorldOpensItThroughTheWindowManagerOnTheCombatPageWithTheKeysTabHidden()
    {
        _f.Player = new FakeSettingsPlayer();
        var frame = GameSettingsFrame.ShowOrCreate()!;
        // A second call must return the same window and not build another.
        Assert.Same(frame, GameSettingsFrame.ShowOrCreate());
        _f.H.Frame();
        Assert.True(frame.IsVisible());
        Assert.True(Get<UIToggle>(frame, "CombatSetBtn_Checkbox").Value);
        Assert.True(Shown(frame, "AutoDrug_Checkbox"));
        Assert.False(Shown(frame, "KeySetBtn_Checkbox"));
        Assert.False(Shown(frame, "autotest_Button") || Shown(frame, "defaultkey_Button"));

        // Page 2 holds the keys. It is reached by number here because its tab button is hidden.
        frame.SetShowPage(2);
        Assert.True(Shown(frame, "KeySetGrid1"));
        Assert.False(Shown(frame, "AutoDrug_Checkbox"));
        Assert.True(Shown(frame, "defaultkey_Button"));
        frame.SetShowPage(5);
        Assert.True(Shown(frame, "Chat_Grid"));
        Assert.False(Shown(frame, "defaultkey_Button"));

        // Escape hides it without throwing key edits away; destroying it leaves nothing behind.
        Assert.True(frame.EscCancel());
        Assert.False(frame.IsVisible());
        FrameHarness.Mgr.AddToDestroyList(GameFrameType.GameSettingsFrame);
        _f.H.Frame();
        _f.H.Frame();
        Assert.Null(frame.Layout);
        // The search starts at the UI root, so a shout template left outside the frame's own
        // layout would be found as well.
        Assert.Null(FrameRoot.UIRoot2D!.Transform.FindDeep(GameSettingsFrame.ShoutTemplateName));
        Assert.Empty(_f.H.Errors);
    }

    [Fact]
    public void WithoutAPlayerItStartsOnTheGraphicsPage()
    {
        var frame = Open();
        Assert.True(Get<UIToggle>(frame, "VideoSetBtn_Checkbox").Value);
        Assert.True(Shown(frame, "DPI_PopupList"));
    }

    [Fact]
    public void PersonalSwitchesGoToTheServerOnlyWhenTheWordChanged()
    {
        _f.Player = new FakeSettingsPlayer { LimitAutoFight = true };
        // Each TPersonalState member is a bit position, so the word is put together by shifting 1
        // to each position and joining the bits.
        _f.Player.PersonalSet.SetPersonal((1u << (int)TPersonalState.bAcceptTeamInvite) | (1u << (int)TPersonalState.bAutoDrug));
        var frame = Open();
        Assert.True(Get<UIToggle>(frame, "TeamInvite_Checkbox").Value);
        Assert.True(Get<UIToggle>(frame, "AutoDrug_Checkbox").Value);
        Assert.False(Get<UIToggle>(frame, "AutoReconnection_Checkbox").Value);

        // Strike-back is barred for this player: turned on, it is stored off, the word is unchanged.
        Get<UIToggle>(frame, "AutoRetaliate_Checkbox").Value = true;
        Press(Get<UIButton>(frame, "ok_Button"));
        // The word after OK equals the word before it, so nothing may be sent, even though a
        // checkbox was touched.
        Assert.Empty(_f.Sent);

        frame.ShowWnd(true);
        // Created after the first OK, so it counts only what the second one raises.
        using var events = new EventRecorder<tagGameEvent>(GameEventType.AutoHandState);
        Get<UIToggle>(frame, "TeamInvite_Checkbox").Value = false;
        Get<UIToggle>(frame, "AutoReconnection_Checkbox").Value = true;
        Get<UIToggle>(frame, "DirectAttackPlayer_Checkbox").Value = true;
        Press(Get<UIButton>(frame, "ok_Button"));
        // The word that started with team invite and auto drug loses the first, keeps the second
        // and gains reconnection and direct attack.
        uint expected = (1u << (int)TPersonalState.bAutoDrug) | (1u << (int)TPersonalState.bAutoReconnection) | (1u << (int)TPersonalState.bDirectAttack);
        // Three switches changed but one message goes out, carrying the complete new word in Key.
        var click = Assert.IsType<tagNC_Click>(Assert.Single(_f.Sent));
        Assert.Equal((WindowClass.WINDOW_PERSONALSET, (int)expected), (click.Window, click.Key));
        // The local word is updated along with the send, without waiting for an answer from the
        // server.
        Assert.Equal(expected, _f.Player.PersonalSet.StateValue);
        Assert.True(Cfg.Reconnection);
        Assert.Equal(1, events.Count(GameEventType.AutoHandState));

        // A new word from the server shows at once.
        frame.ShowWnd(true);
        _f.Player.PersonalSet.SetPersonal(1u << (int)TPersonalState.bShowFashion);
        // SetPersonal only changes the data; the broadcast is what the open window reacts to by
        // reading the word again.
        TGameMessage.Broadcast(GameEventType.PersonalSet, new tagGameEvent());
        Assert.True(Get<UIToggle>(frame, "ShowFashion_Checkbox").Value);
        Assert.False(Get<UIToggle>(frame, "AutoDrug_Checkbox").Value);

        // A VIP may strike back.
        _f.Player.IsVIP = true;
        // LimitAutoFight is still on, so only the VIP flag can explain why strike-back is kept
        // this time. Compare the first part, where the same switch was stored off.
        frame.ShowWnd(true);
        Get<UIToggle>(frame, "AutoRetaliate_Checkbox").Value = true;
        Press(Get<UIButton>(frame, "ok_Button"));
        Assert.True(_f.Player.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate));
    }

    [Fact]
    public void RoleSettingsRoundTripThroughTheRolesFileWithTheirFloors()
    {
        Cfg.Set(EAutoHandSettings.AutoDrugPercent, 30);
        Cfg.Set(EAutoHandSettings.AutoDrugInterval, 800);
        Cfg.Set(EAutoHandSettings.MagicInterval2, 2500);
        Cfg.Set(EAutoHandSettings.AutoShoutInterval, 45);
        Cfg.Set(EAutoHandSettings.DisableGuildChat, 1);
        var frame = Open();
        Assert.Equal("30", Get<UIPopupList>(frame, "LifePercent_PopupList").Value);
        Assert.Equal("CTRL + F12", Get<UIPopupList>(frame, "BOSSKey_PopupList").Value); // the stored default
        Assert.Equal("800", Get<UIPopupList>(frame, "DrugInterval_PopupList").Value);
        Assert.Equal("2500", Get<UIInput>(frame, "MagicInterval2_Input").Value);
        // Two limits apply to this field: a stored 45 shows as 60 on opening, while a typed 20
        // becomes 30 on apply further down.
        Assert.Equal("60", Get<UIInput>(frame, "IntervalTick_Input").Value);
        Assert.True(Get<UIToggle>(frame, "GuildCheck_Checkbox").Value);

        Press(Get<UIButton>(frame, "ok_Button"));
        // OK stores what the controls show, so the raised 60 replaces the stored 45 though nobody
        // edited the field.
        Assert.Equal(60, Cfg.Get(EAutoHandSettings.AutoShoutInterval));

        frame.ShowWnd(true);
        Get<UIPopupList>(frame, "LifePercent_PopupList").Select(8, true);
        Get<UIPopupList>(frame, "DrugInterval_PopupList").Select(0, true);
        // Below the floor of 100 for this interval; apply must raise it and write the raised
        // number back into the input.
        Get<UIInput>(frame, "MagicInterval1_Input").Value = "50";
        Get<UIInput>(frame, "IntervalTick_Input").Value = "20";
        Get<UIToggle>(frame, "GuildCheck_Checkbox").Value = false;
        Get<UIToggle>(frame, "ChatCheck_Checkbox").Value = true;
        Get<UIToggle>(frame, "AutoShoutCheck_Checkbox").Value = true;
        Get<UIPopupList>(frame, "BOSSKey_PopupList").Select(2, true);
        Press(Get<UIButton>(frame, "apply_Button"));
        Assert.Equal("100", Get<UIInput>(frame, "MagicInterval1_Input").Value);
        Assert.Equal("30", Get<UIInput>(frame, "IntervalTick_Input").Value);

        var saved = XDocument.Load(_f.File("config/ann/cfg.xml")).Root!.Elements()
            .ToDictionary(e => (string)e.Attribute("name")!, e => (string)e.Attribute("value")!);
        // Index 8 of the life list ends up as 90 and index 0 of the interval list as 100.
        // MagicInterval2 was not touched and keeps its 2500.
        Assert.Equal(
            ("90", "100", "100", "2500", "30"),
            (saved["AutoDrugPercent"], saved["AutoDrugInterval"], saved["MagicInterval1"], saved["MagicInterval2"], saved["AutoShoutInterval"]));
        // A checked box means the channel is disabled: unchecking GuildCheck stores 0, checking
        // ChatCheck stores 1 under DisablePrivatelyChat.
        Assert.Equal(("0", "1", "1"), (saved["DisableGuildChat"], saved["DisablePrivatelyChat"], saved["AutoShout"]));
        // These numbers are not KeyCode values: in keycfg.xml F2 is written as 283, while F3 is
        // 114 here. Do not mix the two.
        Assert.Equal("114", saved["BOSSKey"]); // F3's key code

        // A second opening shows the kept choice.
        Press(Get<UIButton>(frame, "ok_Button"));
        // Shown anew so that the text comes from the stored code, which has to be turned back into
        // its list entry.
        frame.ShowWnd(true);
        Assert.Equal("CTRL + F3", Get<UIPopupList>(frame, "BOSSKey_PopupList").Value);
    }

    [Fact]
    public void ShoutsAreAddedUpToFiveDeletedWithTheSelectionMovingBackAndSavedAtOnce()
    {
        var frame = Open();
        frame.SetShowPage(5);
        var input = Get<UIInput>(frame, "Shout_Input");
        var delete = Get<UIButton>(frame, "ShoutDelete_Button");
        Assert.False(delete.IsEnabled);
        Press(Get<UIButton>(frame, "ShoutInsert_Button"));
        // Inserting with an empty input must add no shout.
        Assert.Equal(0, Cfg.GetShoutCount());

        foreach (var text in new[] { "one", "[ff0000]two[-]", "three", "four", "five" })
        {
            input.Value = text;
            Press(Get<UIButton>(frame, "ShoutInsert_Button"));
        }
        // Each successful insert empties the input, ready for the next text.
        Assert.Equal("", input.Value);
        Assert.Equal(5, frame.ShoutRows.Count);
        // The player's own text shows as typed, never as markup.
        Assert.Equal(Client.UI.ChatMarkup.EscapePlayerText("[ff0000]two[-]"), frame.ShoutRows[1].GetComponentInChildren<UILabel>()!.Text);
        // Adding rows leaves the selection on the first one.
        Assert.Equal(0, frame.m_SelectedSubItem_Index);

        input.Value = "six";
        // Submitting the input takes the same path as the insert button, so the limit of five must
        // hold here too, and the refusal raises the AddShout message.
        input.Submit();
        Assert.Equal(5, Cfg.GetShoutCount());
        Assert.True(FrameHarness.Mgr.GetObj(GameMsgFrameType.AddShout));
        FrameHarness.Mgr.KillObj(GameMsgFrameType.AddShout);

        // Pressing a row selects it; deleting selects the row before it.
        _f.H.Frame(); // the grid places its new rows
        _f.H.Click(frame.ShoutRows[2]);
        Assert.Equal(2, frame.m_SelectedSubItem_Index);
        Press(delete);
        // The store keeps the raw text with its brackets; only the label shown in the row is
        // escaped.
        Assert.Equal(["one", "[ff0000]two[-]", "four", "five"], Cfg.ShoutList);
        Assert.Equal(1, frame.m_SelectedSubItem_Index);
        // No OK has been pressed, so the file can match the list only if the delete itself saved
        // it.
        var file = XDocument.Load(_f.File("config/ann/shout.xml")).Root!.Elements().Select(e => (string)e.Attribute("value")!);
        Assert.Equal(Cfg.ShoutList, file);

        // A double click copies the row's text into the input.
        input.Value = "";
        // The handler is called directly. After the delete, row 3 is "five", the last of the four
        // that remain.
        UIEventListener.Get(frame.ShoutRows[3]).DoubleClick!(frame.ShoutRows[3]);
        Assert.Equal("five", input.Value);

        // Each press deletes the selected row, so a valid selection must remain until the list is
        // empty; only then is the button disabled.
        for (int i = 0; i < 4; i++) Press(delete);
        Assert.Empty(Cfg.ShoutList);
        Assert.False(delete.IsEnabled);
    }

    [Fact]
    public void TheDrugListShowsEachDrugTypeOnceAndOkHandsTheChosenOneToTheShortcutBar()
    {
        _f.Player = new FakeSettingsPlayer();
        // Each entry is bag position, drug id and name. The red potion lies at 3 and 7 under the
        // same id, so it may appear only once in the list.
        _f.World.BagDrugs = () => [new(3, 1001, "Red potion"), new(4, 1002, "Blue potion"), new(7, 1001, "Red potion"), new(9, 1003, "Elixir")];
        _f.World.ShortcutDrugId = () => 1002;
        var frame = Open();
        var list = Get<UIPopupList>(frame, "DrugName_PopupList");
        Assert.Equal(["Red potion", "Blue potion", "Elixir"], list.Items);
        // The shortcut bar holds id 1002, the blue potion, which is entry 1 of the shortened list.
        Assert.Equal(1, list.SelectedIndex);

        using var events = new EventRecorder<tagUseItemEvent>(GameEventType.ItemEvent_UseDurg);
        Press(Get<UIButton>(frame, "ok_Button"));
        var e = Assert.Single(events.Seen).Payload;
        // What is handed over is the bag position, 4, and not the list index 1 or the drug id
        // 1002.
        Assert.Equal(((byte)4, true), (e.Pos, e.MustSetDrug));

        frame.ShowWnd(true);
        list.Select(2, true);
        Press(Get<UIButton>(frame, "ok_Button"));
        // List index 2 is the elixir at bag position 9; with the repeated red potion left out,
        // list indices and bag entries no longer run in step.
        Assert.Equal((byte)9, events.Seen[^1].Payload.Pos);

        // Without a shortcut bar nothing is chosen and nothing is handed over.
        _f.World.ShortcutDrugId = () => null;
        frame.ShowWnd(true);
        Press(Get<UIButton>(frame, "ok_Button"));
        // The count stays at the two events of the earlier presses, so this OK raised none.
        Assert.Equal(2, events.Seen.Count);
    }

    [Fact]
    public void CapturingAKeyBindsItWithTheHeldModifierAndTakesItFromTheRowThatHadIt()
    {
        Row("Quests", KeyCode.T);
        Row("Combat", KeyCode.F2);
        Row("Character", KeyCode.B);
        // OK writes the key file only once the map has been loaded, so without this call the
        // keycfg.xml read further down would not exist.
        GameInputMap.Instance.LoadFromFile();
        var frame = Open();
        frame.SetShowPage(2);
        Assert.Equal("T", KeyRowOf(frame, "Quests").Right_Label!.Text);
        Assert.Equal("T:None", KeyRowOf(frame, "Bar 1").Right_Label!.Text);
        var quests = KeyRowOf(frame, "Quests");
        _f.H.Frame(); // the grids place their rows once the page shows

        // A click on the caption waits for a key; the hotkeys stay silent meanwhile.
        _f.H.Click(quests.Right_Label!.GameObject);
        Assert.True(quests.InSetting);
        Assert.Equal("T:Wait", quests.Right_Label.Text);
        // A frame has to run before the map shows as disabled. While it is, F2 can be captured
        // without also triggering the Combat action it is bound to.
        _f.H.Frame();
        Assert.False(GameInputMap.Instance.Enabled);
        _f.H.Key(KeyCode.F2);
        Assert.False(quests.InSetting);
        Assert.True(GameInputMap.Instance.Enabled);
        // A key belongs to one row at a time: giving F2 to Quests leaves Combat without a key.
        Assert.Equal(("F2", "T:None"), (quests.Right_Label.Text, KeyRowOf(frame, "Combat").Right_Label!.Text));

        // OK writes the file and commits: both owners hear of their new keys.
        Press(Get<UIButton>(frame, "ok_Button"));
        // The callbacks run at the commit and not during the capture, and only for changed
        // actions, so Character is missing from the list.
        Assert.Equal([("Quests", KeyCode.F2, KeyCode.None), ("Combat", KeyCode.None, KeyCode.None)], _changes);
        var items = XDocument.Load(_f.File("config/keycfg.xml")).Root!.Elements()
            .ToDictionary(e => (string)e.Attribute("name")!, e => (string)e.Attribute("value")!);
        Assert.Equal(("283", "0"), (items["Quests"], items["Combat"]));

        // Ctrl wins over Alt as the modifier; a capture ended by Escape binds nothing.
        frame.ShowWnd(true);
        var character = KeyRowOf(frame, "Character");
        character.OnKeyCodeClick(character.GameObject);
        _f.H.Input.Press(KeyCode.RightControl);
        _f.H.Input.Press(KeyCode.LeftAlt);
        // Both modifiers are already held in this frame, yet the capture goes on waiting; the G
        // that follows completes it.
        _f.H.Frame();
        _f.H.Key(KeyCode.G);
        Assert.Equal((KeyCode.G, KeyCode.RightControl), (GameInputMap.Instance.Find("Character")!.dwKey, GameInputMap.Instance.Find("Character")!.Control));
        _f.H.Input.Release(KeyCode.RightControl);
        _f.H.Input.Release(KeyCode.LeftAlt);
        // The frame lets the input see both releases, so the next capture does not start with a
        // modifier still held.
        _f.H.Frame();
        character.OnKeyCodeClick(character.GameObject);
        _f.H.Key(KeyCode.Escape);
        Assert.False(character.InSetting);
        // Escape ends the capture without becoming the binding, so the earlier G stays.
        Assert.Equal(KeyCode.G, GameInputMap.Instance.Find("Character")!.dwKey);
        Assert.Equal("R-Ctrl + G", character.Right_Label!.Text);

        // Cancel undoes the uncommitted edit.
        Press(Get<UIButton>(frame, "cancel_Button"));
        // Cancel returns to the committed state, B without a modifier, and so drops the captured
        // key and its modifier together.
        Assert.Equal((KeyCode.B, KeyCode.None), (GameInputMap.Instance.Find("Character")!.dwKey, GameInputMap.Instance.Find("Character")!.Control));
    }

    [Fact]
    public void TwoKeysDownInOneFrameBindOnlyTheFirstAndLeaveTheOtherRowAlone()
    {
        Row("Quests", KeyCode.T);
        Row("Combat", KeyCode.F2);
        Row("Character", KeyCode.B);
        var frame = Open();
        frame.SetShowPage(2);
        var character = KeyRowOf(frame, "Character");
        character.OnKeyCodeClick(character.GameObject);
        // Each of the two keys belongs to another row, so binding both in turn would also strip
        // Combat of F2.
        _f.H.Input.Press(KeyCode.T);
        _f.H.Input.Press(KeyCode.F2);
        _f.H.Frame();
        var map = GameInputMap.Instance;
        Assert.Equal(KeyCode.F2, map.Find("Combat")!.dwKey);
        // T moves from Quests to Character, and Combat keeps its F2 because the capture ended with
        // the first key.
        Assert.Equal((KeyCode.None, KeyCode.T), (map.Find("Quests")!.dwKey, map.Find("Character")!.dwKey));
        Assert.False(character.InSetting);

        // A modifier pressed alone is a key of its own.
        _f.H.Input.Release(KeyCode.T);
        _f.H.Input.Release(KeyCode.F2);
        _f.H.Frame();
        character.OnKeyCodeClick(character.GameObject);
        // Pressing and releasing Shift with no other key in between binds Shift itself as the key.
        _f.H.Key(KeyCode.LeftShift);
        Assert.Equal(KeyCode.LeftShift, map.Find("Character")!.dwKey);

        // The default-keys button puts the registered keys back on screen without committing them.
        frame.SetShowPage(2);
        Press(Get<UIButton>(frame, "defaultkey_Button"));
        Assert.Equal(("B", "T", "F2"), (character.Right_Label!.Text, KeyRowOf(frame, "Quests").Right_Label!.Text, KeyRowOf(frame, "Combat").Right_Label!.Text));
        // dwOriginKey is the committed key. No OK was pressed in this test, so it has been T
        // throughout, whatever the rows showed.
        Assert.Equal(KeyCode.T, map.Find("Quests")!.dwOriginKey);
    }

    [Fact]
    public void TheCameraSliderMovesTheCameraAtOnce()
    {
        _f.Player = new FakeSettingsPlayer { CameraDistRate = 0.25f };
        var frame = Open();
        var slider = Get<UISlider>(frame, "CameraDIst_Slider");
        // The slider takes its position from the player's camera when the window is shown.
        Assert.Equal(0.25f, slider.Value, 3);
        slider.Value = 0.8f;
        // No button has been pressed: setting the slider already moves the camera.
        Assert.Equal(0.8f, _f.Player.CameraDistRate, 3);
        // Cancel keeps the camera where the slider put it.
        Press(Get<UIButton>(frame, "cancel_Button"));
        Assert.Equal(0.8f, _f.Player.CameraDistRate, 3);

        // The player presses the bar itself.
        frame.ShowWnd(true);
        // With a player the window opens on the combat page, so the graphics tab must be chosen
        // before the pointer can reach this slider.
        Get<UIToggle>(frame, "VideoSetBtn_Checkbox").Value = true;
        _f.PressAlong(slider, 0.3f);
        // The last argument is a tolerance of 0.02 for pixel positions, unlike the 3 above, which
        // is a number of decimal places.
        Assert.Equal(0.3f, _f.Player.CameraDistRate, 0.02f);
    }
}
