/*
 * Drives a UITree of titled groups and their checkable entries headlessly, checking layout,
 * selection, removal, and opening and closing. Each test has the harness add a tree under the UI
 * root, initializes it with a group and an item template, then inserts groups and entries through
 * the tree and the returned groups. Four tests use the small inline templates, whose list switches
 * on and off without a tween. The last one loads the content templates, so it must run the fake
 * clock before reading anything a tween ends.
 */
using Client.Common;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public sealed class TreeTests : ClientTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own host,
    /// root and clock. The harness constructor enters the shared TestState and Dispose leaves it,
    /// so the two must stay paired.
    /// </summary>
    private readonly WidgetHarness _h = new();

    public void Dispose() => _h.Dispose();

    // Title 40 high, entries 30 high, independent check boxes (radio group 0).
    private const string GroupXml = """
        <template><object name="G">
          <UITreeItemGroup/>
          <object name="Title">
            <UISprite Pivot="TopLeft" Width="200" Height="40"/><UICollider/><UIToggle/>
            <object name="Label"><UILabel Pivot="TopLeft" Width="200" Height="40"/></object>
          </object>
          <object name="SubItemList_Tween"/>
        </object></template>
        """;
    /// <summary>
    /// The offset 12,-3 is there to show that placed entries keep the template's own position as
    /// their base. Checkmark is a label rather than a sprite, which is why a test can cast
    /// ActiveSprite to UILabel.
    /// </summary>
    private const string ItemXml = """
        <template><object name="I" position="12,-3,0">
          <UISprite Pivot="TopLeft" Width="180" Height="30"/><UICollider/><UITreeSubItem/>
          <object name="Label"><UILabel Pivot="TopLeft" Width="180" Height="30"/></object>
          <object name="Checkmark"><UILabel Pivot="TopLeft" Width="180" Height="30" Depth="1"/></object>
        </object></template>
        """;

    /// <summary>
    /// With the vertical padding of 4, an inline entry 30 high takes 34 units; the expected
    /// positions in the tests rest on that sum.
    /// </summary>
    private UITree Tree(string groupXml = GroupXml, string itemXml = ItemXml)
    {
        var tree = _h.Add<UITree>("Tree");
        tree.Padding = new System.Numerics.Vector2(0, 4);
        tree.Initialize(WidgetHarness.Template(groupXml, "G"), WidgetHarness.Template(itemXml, "I"));
        return tree;
    }

    [Fact]
    public void Entries_stack_below_the_title_by_index_and_the_group_opens()
    {
        var tree = Tree();
        // Initialize turns both templates into prefabs that stay inactive themselves; only the
        // groups and entries inserted later are shown.
        Assert.False(tree.GroupPrefab!.ActiveSelf);
        Assert.False(tree.SubPrefab!.ActiveSelf);
        var g = tree.InsterItemGroup(3, "Main quests", 0xffd040)!;
        // The name carries the id passed in, 3, although this is the tree's first group. Entries
        // differ: theirs are numbered by index, so ids 100 to 102 give Item0 to Item2.
        Assert.Equal("Group3", g.GameObject.Name);
        Assert.Equal("Main quests", g.GroupTitle!.Text);
        Assert.Equal(Tools.ParseColor(0xffd040), g.GroupTitle.Color);
        Assert.Same(g, tree.GetGroup(3));

        var items = new[] { "Wolves", "Bandits", "The old mine" }.Select((t, i) => g.InsterSubItem(t, 100 + i, 0xffffff, 0x00ff00)!).ToArray();
        Assert.Equal(new[] { "Item0", "Item1", "Item2" }, items.Select(i => i.GameObject.Name));
        Assert.Equal(new[] { 12f, 12f, 12f }, items.Select(i => i.Transform.LocalPosition.X));
        // p + ((p + h) × index + t) below the template's own y of -3: 4 + (34 × 2 + 40) = 112 for the third.
        Assert.Equal(new[] { -3 - 44f, -3 - 78f, -3 - 112f }, items.Select(i => i.Transform.LocalPosition.Y));
        Assert.True(g.Expand);
        Assert.True(g.GroupListTween!.ActiveSelf);

        var check = (UILabel)items[2].ActiveSprite!;
        Assert.Equal("The old mine", check.Text);
        Assert.Equal(Tools.ParseColor(0x00ff00), items[2].ChkCol);
        Assert.Equal(0, check.Alpha); // unchecked: the checked look stays hidden
        Assert.Equal(Color.White, items[2].UnChkCol);
    }

    [Fact]
    public void Clicking_an_entry_reports_it_and_clicking_the_title_closes_the_group()
    {
        var tree = Tree();
        var a = tree.InsterItemGroup(1, "A", 0xffffff)!;
        var b = tree.InsterItemGroup(2, "B", 0xffffff)!;
        a.InsterSubItem("a1", 11, 0xffffff, 0x00ff00);
        a.InsterSubItem("a2", 12, 0xffffff, 0x00ff00);
        b.InsterSubItem("b1", 21, 0xffffff, 0x00ff00);
        var reported = new List<int>();
        tree.ItemChecked += s => reported.Add(s.id);
        _h.Frames(2);
        Assert.Equal(-1, tree.GetCurrentSelItemID());

        // Taken while the first group is open, to compare after it closes. Y grows upwards, so
        // moving up means a larger value: two entries free 2 × 34 = 68 units, which passes the
        // limit of 60.
        float bTop = b.Transform.LocalPosition.Y;
        var a2 = tree.GetItem(12)!;
        var r = a2.TreeSubItemUIWidget!.WorldRect;
        _h.Click((r.X + r.Z) / 2, (r.Y + r.W) / 2);
        Assert.Equal(12, tree.GetCurrentSelItemID());
        Assert.Same(a2, tree.GetCurrentSelItem());
        Assert.Equal(new[] { 12 }, reported);

        // The rectangle is read once and serves both clicks, because closing the group leaves its
        // own title where it is.
        var title = a.GroupToggle!.GameObject.GetComponent<UIWidget>()!.WorldRect;
        _h.Click((title.X + title.Z) / 2, (title.Y + title.W) / 2);
        Assert.False(a.Expand);
        Assert.False(a.GroupListTween!.ActiveSelf);
        // The closed group takes only its title's room: the next group moved up.
        Assert.True(b.Transform.LocalPosition.Y > bTop + 60);
        _h.Click((title.X + title.Z) / 2, (title.Y + title.W) / 2);
        Assert.True(a.Expand);
        Assert.True(a.GroupListTween.ActiveSelf);
    }

    [Fact]
    public void Removing_moves_the_later_entries_up_and_an_emptied_group_greys_and_closes()
    {
        var tree = Tree();
        var g = tree.InsterItemGroup(1, "Quests", 0xffffff)!;
        var items = Enumerable.Range(0, 3).Select(i => g.InsterSubItem("q" + i, i, 0xffffff, 0x00ff00)!).ToArray();
        float y2 = items[2].Transform.LocalPosition.Y;
        // The argument is an entry's id, not its index; the two coincide here, while the later
        // removal of 50 tells them apart. A second removal of the same id returns false.
        Assert.True(tree.RemoveItem(1));
        Assert.False(EngineObject.IsAlive(items[1]));
        Assert.Equal(y2 + 34, items[2].Transform.LocalPosition.Y);
        Assert.Equal(new[] { 0, 2 }, g.GetAllChild().Select(i => i.id));
        Assert.False(tree.RemoveItem(1));

        var solo = tree.InsterItemGroup(2, "Side", 0xffffff)!;
        solo.InsterSubItem("only", 50, 0xffffff, 0x00ff00);
        Assert.True(tree.RemoveItem(50));
        // Losing its last entry recolours the title and closes the group, but the group keeps its
        // text and stays in the tree under its id.
        Assert.Equal(Tools.ParseColor(0x808080), solo.GroupTitle!.Color);
        Assert.Equal("Side", solo.GroupTitle.Text);
        Assert.False(solo.Expand);
        Assert.Same(solo, tree.GetGroup(2));
    }

    [Fact]
    public void Selection_lookups_follow_group_order_and_ignore_unknown_ids()
    {
        var tree = Tree();
        var second = tree.InsterItemGroup(9, "inserted first", 0xffffff)!;
        var first = tree.InsterItemGroup(1, "inserted second", 0xffffff)!;
        var x = second.InsterSubItem("x", 90, 0xffffff, 0xffffff)!;
        var y = first.InsterSubItem("y", 10, 0xffffff, 0xffffff)!;
        // Radio group 0 lets both entries be checked at once. The lookup then returns 90, from the
        // group inserted first, although y was checked earlier and its group has the lower id.
        y.Value = true; x.Value = true;
        Assert.Equal(90, tree.GetCurrentSelItemID());

        x.Value = false; y.Value = false;
        first.Expand = false;
        // An unknown id gives null and changes nothing: no entry is checked and the closed group
        // stays closed. A known id checks its entry and also opens the group holding it.
        Assert.Null(tree.SetCurrentSelItem(12345));
        Assert.Equal(-1, tree.GetCurrentSelItemID());
        Assert.False(first.Expand);
        Assert.Same(y, tree.SetCurrentSelItem(10));
        Assert.True(y.Value);
        Assert.True(first.Expand);

        // A repeated group id gives the group the tree already holds.
        Assert.Same(second, tree.InsterItemGroup(9, "again", 0));
        Assert.Equal(2, tree.GetAllGroup().Count);
        Assert.Equal("inserted first", second.GroupTitle!.Text);

        tree.SetGroupVisible(9, false);
        Assert.False(second.GroupListTween!.ActiveSelf);
        tree.SetGroupVisible(9, true);
        Assert.True(second.GroupListTween.ActiveSelf);
    }

    [Fact]
    public void The_content_templates_open_and_close_through_their_tween()
    {
        var tree = _h.Add<UITree>("Tree");
        tree.Padding = new System.Numerics.Vector2(0, 2);
        tree.Initialize(WidgetHarness.ContentTemplate("ui_mobile/TreeGroup.template.xml", "TreeGroup"),
                        WidgetHarness.ContentTemplate("ui_mobile/TreeItem.template.xml", "TreeItem"));
        var g = tree.InsterItemGroup(1, "Help", 0xffffff)!;
        var a = g.InsterSubItem("Moving", 1, 0xe0e0e0, 0x60ff60)!;
        var b = g.InsterSubItem("Fighting", 2, 0xe0e0e0, 0x60ff60)!;
        // 300 ms is 30 frames of 10 ms, enough for the opening tween to reach its end, where
        // Factor is 1.
        _h.Run(300);
        Assert.True(g.GroupListTween!.ActiveSelf);
        Assert.Equal(1, g.GroupListTween.GetComponent<TweenAlpha>()!.Factor);

        // The entries are radio buttons: checking one unchecks the other.
        tree.SetCurrentSelItem(1);
        tree.SetCurrentSelItem(2);
        Assert.False(a.Value);
        Assert.Equal(2, tree.GetCurrentSelItemID());

        var second = tree.InsterItemGroup(2, "More", 0xffffff)!;
        _h.Run(300);
        // Read only after the clock has run, so that the position is settled before the first
        // group closes. The two entries then give back 2 × (28 + 2) = 60 units.
        float y = second.Transform.LocalPosition.Y;
        g.Expand = false;
        _h.Run(300);
        Assert.False(g.GroupListTween.ActiveSelf); // the tween player switches the list off at the end
        Assert.Equal(y + 2 * (28 + 2), second.Transform.LocalPosition.Y, 0.01f); // and the next group takes the room
        Assert.Equal(28, b.Height);
    }
}
