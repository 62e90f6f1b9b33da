/*
 * Drives the help window through the frame manager, game events, clicks and the hotkey, then
 * checks its tree, page text and visibility. Opening goes to a window that already exists, so each
 * test calls Create first and changes help tables or writes the links file before that. The
 * harness supplies input, frames and a data folder, while a recording opener takes the place of
 * the real shell. xUnit builds a new instance for each test, so the harness and the list of opened
 * addresses start fresh.
 */
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.UI;
using Engine.Inputs;
using Engine.UI;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>The help book on the sample help tables and pages: its tree, its pages, opening and closing, the information link.</summary>
public sealed class HelpFrameTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    private readonly List<string> _opened = [];

    /// <summary>
    /// The opener only records the address and reports success, so a click on the information
    /// button can be checked without a browser starting.
    /// </summary>
    public HelpFrameTests() => TestShell.Install().Open = url => { _opened.Add(url); return true; };

    public void Dispose() => _h.Dispose();

    private static HelpFrame Create() => (HelpFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.HelpFrame)!;

    private static void Broadcast(GameEventType e) => TGameMessage.Broadcast(e, new tagGameEvent());

    private static UITree Tree(HelpFrame f) => f.GetComponent<UITree>("ItemList_Table")!;

    private static bool Enabled(HelpFrame f, string button) => f.GetComponent<UIButton>(button)!.IsEnabled;

    [Fact]
    public void The_tree_holds_the_categories_with_their_topics_and_shows_the_first_topic_hidden()
    {
        var f = Create();
        var groups = Tree(f).GetAllGroup();
        // Keys and titles are compared as a sequence, so the order of the categories is tested
        // along with their content.
        Assert.Equal(
            [(1, "Getting started"), (2, "Combat"), (3, "Menus"), (4, "Quests"), (5, "Players together")],
            groups.Select(g => (g.Key, g.Value.GroupTitle!.Text)));
        Assert.All(groups.Values, g => Assert.Equal(Tools.ParseColor(HelpFrame.CategoryColor), g.GroupTitle!.Color));
        // Flattens the tree to (category, topic, title). In the sample tables, topic 502 sits
        // under category 5 as its second entry.
        Assert.Equal([(1, 101, "Moving around"), (1, 102, "Talking to NPCs"), (2, 201, "Fighting"), (3, 301, "Menus and settings"), (4, 401, "Quests"),
                (5, 501, "Chat"), (5, 502, "Team"), (5, 503, "Guild"), (5, 504, "Friends")],
            groups.Values.SelectMany(g => g.m_SubItemList.Select(i => (g.GroupId, i.id, i.Title))));
        var first = Tree(f).GetItem(101)!;
        Assert.Equal((Tools.ParseColor(HelpFrame.ItemColor), Tools.ParseColor(HelpFrame.ItemChosenColor)), (first.UnChkCol, first.ChkCol));
        Assert.Equal(["data/system/help/menus"], f.m_mapKey2Pictures[301]);

        // The default topic, the frame's current topic and the tree's own selection are held
        // separately and must agree once the window is built, even though it is still hidden.
        Assert.Equal((101, 101, 101), (f.m_defaultItemID, f.m_curItemID, Tree(f).GetCurrentSelItemID()));
        Assert.StartsWith("[ffd878]Moving around[-]", f.PageText);
        Assert.False(f.IsVisible());
        // One page per topic: neither page button does anything.
        Assert.False(Enabled(f, "pageup_Button") || Enabled(f, "pagedown_Button"));
        // Calling the handlers directly bypasses the disabled buttons, so this checks that the
        // handlers themselves keep the page index at 0 in both directions.
        f.OnNextClick(null);
        f.OnBackClick(null);
        Assert.Equal(0, f.m_mapKey2Index[101]);
    }

    [Fact]
    public void Opening_again_shows_the_topic_chosen_before_and_close_escape_and_the_close_event_hide()
    {
        var f = Create();
        Broadcast(GameEventType.Open_NewHelp);
        Assert.True(f.IsVisible());

        // Picks a topic other than the default 101; otherwise reopening could not tell a
        // remembered choice from a reset.
        _h.Click(Tree(f).GetItem(201)!.GameObject);
        Assert.Equal((201, 201), (f.m_curItemID, Tree(f).GetCurrentSelItemID()));
        Assert.StartsWith("[ffd878]Fighting[-]", f.PageText);

        Broadcast(GameEventType.Close_NewHelp);
        Assert.False(f.IsVisible());
        HelpFrame.OpenHelp();
        Assert.True(f.IsVisible());
        Assert.Equal(201, f.m_curItemID);
        Assert.StartsWith("[ffd878]Fighting", f.PageText);

        _h.Click(f.GetGameObject("Close_Button")!);
        Assert.False(f.IsVisible());
        HelpFrame.OpenHelp();
        // EscCancel returns true when it hides the shown window and false on the second call, when
        // there is nothing left to hide.
        Assert.True(f.EscCancel());
        Assert.False(f.IsVisible());
        Assert.False(f.EscCancel());
    }

    [Fact]
    public void The_help_hotkey_opens_the_book()
    {
        var f = Create();
        var map = GameInputMap.Instance;
        HelpFrame.RegisterHotKey(map);
        Assert.Equal(KeyCode.F1, map.Find("Help")!.dwKey);
        // The tap is followed by a frame and then by the map's own update, called by hand here;
        // the window is checked only after all three.
        _h.Input.Tap(KeyCode.F1);
        _h.Frame();
        map.Update();
        Assert.True(f.IsVisible());

        // Disabling leaves the entry in the map, so Find still returns it, with bEnable off.
        HelpFrame.DisableHotKey(map);
        Assert.False(map.Find("Help")!.bEnable);
    }

    [Fact]
    public void A_topic_without_its_page_shows_an_empty_page_and_one_without_its_category_is_left_out()
    {
        var help = HelpData.Instance;
        // The orphan goes in at index 0 so that a default taken from the first table row would be
        // 901. Both rows are added before Create, because the tree is built from the tables there.
        help.m_vecSubCategories.Insert(0, new tagSubCategory { id = 901, parent = 99, name = "Orphan", path = "move" });
        help.m_vecSubCategories.Add(new tagSubCategory { id = 902, parent = 3, name = "Lost page", path = "no_such_page" });
        var f = Create();
        Assert.Null(Tree(f).GetItem(901));
        Assert.Contains(_h.Data.LogLines, l => l.Contains("Help topic 901") && l.Contains("category 99"));
        // The first topic that made it into the tree is the default.
        Assert.Equal(101, f.m_defaultItemID);

        f.OnItemClick(Tree(f).GetItem(902)!.GameObject);
        // The choice moves to 902 although its page is missing, and the text becomes empty instead
        // of keeping the previous topic's page. The next click shows that a normal topic still
        // loads afterwards.
        Assert.Equal((902, ""), (f.m_curItemID, f.PageText));
        f.OnItemClick(Tree(f).GetItem(102)!.GameObject);
        Assert.StartsWith("[ffd878]Talking to NPCs", f.PageText);
    }

    /// <summary>
    /// Null links means that no file is written, and null opened means that the shell must receive
    /// nothing. Only a data element with a web address gets through: a pay element and a file:
    /// address both leave the list empty.
    /// </summary>
    [Theory]
    [InlineData("<root><data value=\"https://example.org/info\"/></root>", "https://example.org/info")]
    [InlineData("<root><pay value=\"https://example.org/pay\"/></root>", null)]
    [InlineData("<root><data value=\"file:///etc/passwd\"/></root>", null)]
    [InlineData(null, null)]
    public void The_information_button_opens_only_the_web_address_of_the_links_file(string? links, string? opened)
    {
        if (links is not null)
        {
            Directory.CreateDirectory(Path.Combine(_h.Data.Root, "config"));
            File.WriteAllText(Path.Combine(_h.Data.Root, "config", "links.xml"), links);
        }
        var f = Create();
        Assert.Equal("Game information", f.GetComponent<UIButton>("mall_Button")!.Text);
        HelpFrame.OpenHelp();
        _h.Click(f.GetGameObject("mall_Button")!);
        Assert.Equal(opened is null ? [] : [opened], _opened);
    }

    [Fact]
    public void Destroying_the_window_stops_it_listening()
    {
        var f = Create();
        GameFrameMgr.Instance.AddToDestroyList(f);
        // AddToDestroyList only queues the window; it is gone from the manager after the next
        // frame.
        _h.Frame();
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.HelpFrame));
        // The test still holds the old object, so a handler left registered would show here as a
        // refilled picture map or a visible window.
        HelpFrame.OpenHelp();
        Assert.Empty(f.m_mapKey2Pictures);
        Assert.False(f.IsVisible());
    }
}
