using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tests.GameFrame;
using Client.Tests.Resource;
using Engine.Assets;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Items;

/// <summary>
/// The ground-item manager and the name labels on a small item table: arrival (model by count,
/// label by count and quality), the throw's timing, the taking search's bounds and owner, a click on
/// a label near and far, and the labels' stacking in show-all mode.
/// </summary>
public sealed class GroundItemMgrTests : ClientTest, IDisposable
{
    private const int Me = 10, Money = 1401, Potion = 1001, Sword = 1101, Dropper = 10051;
    private readonly FrameHarness _h = new();
    private readonly TempData _data = new();
    private readonly List<tagNetCmd> _sent = [];
    private readonly List<int> _picks = [];
    private readonly LocalPlayer _lp = new() { ID = Me, Pickup_Radius = 5 };

    public GroundItemMgrTests()
    {
        _data.WriteTables(("item", $"""
            <root>
              <item id="{Money}" kind="3" name="Silver" stack="1" max="9999"/>
              <item id="{Potion}" kind="13" name="Potion" stack="1" max="99" drop="3"/>
              <item id="{Sword}" kind="6" name="Sword" wear="9" drop="4"/>
            </root>
            """));
        ItemProtoData.Instance.LoadFromFile();
        _data.WriteBundle("data/model/item",
            [.. new[] { "1", "2", "3", "4" }.Select(n => (n, AssetKind.ObjectTemplate, new ObjectTemplate(n, new TemplateNode(n)).Write()))]);
        using (var layout = File.OpenRead(Path.Combine(TempData.RepoRoot(), "content", "ui_mobile", "GroundItemTip.template.xml")))
            _data.WriteBundle("data/ui_mobile",
                ("grounditemtip", AssetKind.ObjectTemplate, ObjectTemplateXml.Parse("grounditemtip", layout, "GroundItemTip").Write()));
        RoleMgr.Instance.m_pLocalPlayer = _lp;
        Mgr.Initialize();
        Mgr.Send = _sent.Add;
        TGameMessage.AddListener<tagGroundItemPickEvent>(GameEventType.ItemEvent_GroundPick, e => _picks.Add(e.GroundItemID));
    }

    public void Dispose()
    {
        Mgr.Destroy();
        _data.Dispose();
        _h.Dispose();
    }

    private static GroundItemMgr Mgr => GroundItemMgr.Instance;

    private static int Serial(int n) => 10002 + 10 * n;

    private static tagGroundItem? Show(
        int n, int type, int count = 1, Vector3 at = default, bool thrown = false, int role = 0, EItemQuality quality = EItemQuality.Normal)
    {
        Mgr.NetShowItem(new tagNS_GetRemoteItem
        {
            dwID = Serial(n), TypeID = type, Count = count, Quality = quality, RoleId = role, boPickupAni = thrown, Postion = at,
        });
        return Mgr.FindItem(Serial(n));
    }

    [Fact]
    public void An_arrival_takes_its_model_by_kind_and_count_and_its_name_by_count_and_quality()
    {
        var cases = new (int Type, int Count, EItemQuality Quality, string Model, string Name, int Colour)[]
        {
            (Money, 5000, EItemQuality.Null, "1", "Silver(5000)", 0xffffff),
            (Money, 5001, EItemQuality.Null, "2", "Silver(5001)", 0xffffff),
            (Potion, 3, EItemQuality.Low, "3", "Potion(3)", 0xaaaaaa),
            (Sword, 1, EItemQuality.Unique, "4", "Sword", 0xf47a00),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            var c = cases[i];
            var item = Show(i, c.Type, c.Count, quality: c.Quality)!;
            Assert.Equal(
                (c.Model, c.Name, Tools.ParseColor(c.Colour)),
                (item.pNode!.Transform.GetChild(0).GameObject.Name, item.pViewName!.Text, item.pViewName.Color));
            Assert.Equal((Serial(i), $"GroundItem_{Serial(i)}"), (item.pNode.GetComponent<RuntimeRoleData>()!.ID, item.pNode.Name));
            Assert.True(item.pNode.ActiveSelf);
        }
        // A type the table lacks leaves nothing and says so.
        Assert.Null(Show(9, 4242));
        Assert.Contains("On ShowItem 4242 Error.", _h.Errors);
        // The map's close clears them all, labels and nodes.
        var label = Mgr.FindItem(Serial(0))!.pViewName!.GameObject;
        TGameMessage.Broadcast(GameEventType.CloseMap, new tagGameEvent());
        Assert.Empty(Mgr.m_mapGroundItem);
        _h.Frame();
        Assert.False(EngineObject.IsAlive(label));
    }

    private void Step(double ms)
    {
        _h.Clock.Advance(ms);
        _h.Frame();
        Mgr.Update();
    }

    [Fact]
    public void A_throw_flies_after_600_ms_for_its_parabolas_time_and_a_spot_out_of_reach_shows_at_once()
    {
        var dropper = new Player { ID = Dropper, Position = new Vector3(0, 2, 0) };
        RoleMgr.Instance.m_roleMap[Dropper] = dropper;
        var low = Show(1, Potion, at: new Vector3(3, 0, 0), thrown: true, role: Dropper)!;
        var flight = Assert.Single(Mgr.m_listParabolaItem);
        Assert.Equal((10 + MathF.Sqrt(260)) / 40, flight.fTotalTime, 4);
        Assert.Equal(3 / flight.fTotalTime, flight.fXZSpeed, 4);
        Assert.False(low.pNode!.ActiveSelf);
        Assert.Equal(dropper.Position, low.pNode.Transform.Position);

        dropper.Position = new Vector3(0, 0, 0);
        var high = Show(2, Potion, at: new Vector3(1, 1.25f, 0), thrown: true, role: Dropper)!;
        Assert.True(high.pNode!.ActiveSelf);
        Assert.Single(Mgr.m_listParabolaItem);

        // It waits, flies, then lands where the server said and may be taken 400 ms later.
        Step(500);
        Assert.False(low.pNode.ActiveSelf);
        Step(400);
        Assert.True(low.pNode.ActiveSelf && low.pNode.Transform.Position.Y > 2);
        Step(700);
        Assert.Empty(Mgr.m_listParabolaItem);
        Assert.Equal(new Vector3(3, 0, 0), low.pNode.Transform.Position);
        Assert.Equal(Tools.RunTicks + 400, low.AutoTakeTime);

        // The random axis is a unit vector drawn all round, not the same corner each time.
        var axes = Enumerable.Range(0, 50).Select(_ => GroundItemMgr.RandUnitVec3()).ToList();
        Assert.All(axes, a => Assert.Equal(1, a.Length(), 3));
        Assert.Contains(axes, a => a.X > 0.3f);
        Assert.Contains(axes, a => a.Y < -0.3f);
    }

    [Fact]
    public void The_taking_search_reaches_exactly_its_range_passes_over_young_and_foreign_items_and_a_click_walks_when_far()
    {
        var edge = Show(1, Potion, at: new Vector3(3, 0, 0))!;
        var far = Show(2, Potion, at: new Vector3(0, 0, 4))!;
        // Shown at once: offered 300 ms after arrival; exactly at the range's end still, one beyond not.
        Assert.Null(Mgr.GetNearestCanPickUpItem(Vector3.Zero, 3, false));
        Step(310);
        Assert.Same(edge, Mgr.GetNearestCanPickUpItem(Vector3.Zero, 3, false));
        Assert.Same(edge, Mgr.GetNearestCanPickUpItem(Vector3.Zero, 5, false));
        // With the list filter, an item selected less than 800 ms ago waits.
        Step(500);
        Assert.Same(far, Mgr.GetNearestCanPickUpItem(Vector3.Zero, 5, true));
        // Someone else's item is never offered.
        edge.dwOwnerID = Me + 10;
        far.dwOwnerID = Me;
        Step(810);
        Assert.Same(far, Mgr.GetNearestCanPickUpItem(Vector3.Zero, 5, true));
        Assert.Null(Mgr.GetNearestCanPickUpItem(Vector3.Zero, 3.5f, false));

        // A click on a name: close by it sends the pick-up; farther than 0.6 of the radius it walks there.
        _lp.Position = new Vector3(2, 0, 0);
        var click = (GameObject go) => ((IUIEventHandler)go.Transform.FindDeep("Click")!.GameObject.GetComponent<UIEventListener>()!).OnClick();
        click(edge.pViewName!.GameObject);
        click(far.pViewName!.GameObject);
        var sent = Assert.IsType<tagNC_Click>(Assert.Single(_sent));
        Assert.Equal((WindowClass.WINDOW_SCREEN, 0, edge.nSerial), (sent.Window, sent.Key, sent.ClickedId));
        Assert.Equal([far.nSerial], _picks);
        Assert.False(Mgr.PickUpItem(Serial(7)));
        Assert.Single(_sent);
    }

    [Fact]
    public void With_alt_held_every_name_shows_stacked_up_to_four_heights_and_a_repeated_name_close_by_shows_once()
    {
        var tips = new GroundItemTipsFrame();
        // Without a camera every item maps to one spot: the names stack on each other.
        var names = new[] { Money, Sword, Money, Sword, Potion, Money }.Select((t, i) => Show(i, t, count: i == 2 ? 2 : 1)!).ToList();
        _h.Input.Press(KeyCode.LeftAlt);
        _h.Frame();
        tips.Update();
        bool Shown(tagGroundItem g) => g.pViewName!.GameObject.ActiveSelf;
        // Silver, Sword, Silver(2), Potion stack (the second Sword hides the first); the last Silver replaces the first.
        Assert.Equal([false, false, true, true, true, true], names.Select(Shown));
        var heights = names.Where(Shown).Select(g => g.pViewName!.Transform.LocalPosition.Y).ToList();
        Assert.Equal(heights.Count, heights.Distinct().Count());

        // Released: only the item under the pointer would show; none is.
        _h.Input.Release(KeyCode.LeftAlt);
        _h.Frame();
        FrameHarness.Mgr.CreateFrame(GameFrameType.WorldPickerFrame);
        tips.Update();
        Assert.DoesNotContain(names, Shown);
    }
}
