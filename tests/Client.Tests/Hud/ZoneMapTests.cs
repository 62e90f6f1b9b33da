/*
 * Drives the zone map window through a HUD harness, with delegates on a fake HUD supplying the
 * NPCs, quests and quest names that the map draws. The constructor puts the player at the map's
 * middle, opens the frame and toggles it visible, so each test starts with the map already
 * showing. Tests then change the delegates or the mark data, run frames or broadcast events, and
 * read the sprite pools, the entry list and the window state. Walk requests and tip texts never
 * reach a real HUD: they collect in two lists that the tests inspect.
 */
using System.Numerics;
using Client.Data;
using Client.Map;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Hud;

using Client.Frames;

/// <summary>The zone map: opening and closing, the NPC and quest marks, the pools, the mark list, walking and roofs.</summary>
public sealed class ZoneMapTests : ClientTest, IDisposable
{
    private const int Elder = 10001, Smith = 10002, Mira = 10003;
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so the harness exists
    /// before the fake HUD is made and before any frame is opened.
    /// </summary>
    private readonly HudHarness _h = new();
    private readonly FakeHud _hud = new();
    private readonly List<tagMouseMoveEvent> _moves = [];
    private readonly List<string> _tips = [];
    private readonly ZoneMapFrame _frame;

    public ZoneMapTests()
    {
        // The cast is part of the check: an event of another type handed to the local player would
        // throw here instead of being recorded.
        _hud.HandToLocalPlayer = (_, e) => _moves.Add((tagMouseMoveEvent)e);
        _hud.ShowTip = (text, _) => _tips.Add(text);
        HudHarness.Local.SetPos(new Vector3(32, 0, 32), true);
        _frame = _h.Open<ZoneMapFrame>(GameFrameType.ZoneMapFrame);
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        // The toggle flips visibility, so it must run exactly once here; a second one would leave
        // every test starting with a closed map.
        Toggle();
    }

    public void Dispose() => _h.Dispose();

    private static void Toggle() => TGameMessage.Broadcast(GameEventType.OpenCloseMapWndEvent, new tagOpenCloseMapWndEvent { bWorldMap = false });

    private ZoneMapStatic Map => _frame.m_pStZoneMap!;

    /// <summary>
    /// Counts active sprites only, because a pool also keeps sprites that are not in use.
    /// </summary>
    private int Shown(EMiniMapElement kind) => Map.m_pElementImg[kind].Count(s => s.GameObject.ActiveSelf);

    private static tagNPC Npc(int type, float x, float z, bool hideIcon = false, bool hideLabel = false) =>
        new() { TypeID = type, Position = new Vector3(x, 0, z), HideIcon = hideIcon, HideLabel = hideLabel };

    /// <summary>
    /// Reads the mark list's rows in child order, so index 0 is the top entry. The result is a
    /// snapshot: call it again after the shown map changes.
    /// </summary>
    private List<GameObject> Entries()
    {
        var grid = _frame.m_pTreeMark!.Transform;
        return Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject).ToList();
    }

    [Fact]
    public void The_map_toggles_open_on_the_current_map_with_its_mark_list_and_Escape_closes_it()
    {
        Assert.True(_frame.IsVisible());
        Assert.Equal("Greenvale", _frame.m_pEbShowName!.Text);
        Assert.Equal((1, 256), (Map.m_dwCurShowMapID, Map.PictureWidth));
        Assert.Equal(
            ["Elder Rowan", "Smith Brann", "Mira", "Town Gate", "Road to the field"],
            Entries().Select(e => e.GetComponentInChildren<UILabel>()!.Text));
        Assert.Equal(5, _frame.m_mapMarkIndex.Count);
        Toggle();
        Assert.False(_frame.IsVisible());
        Toggle();
        Assert.True(_frame.EscCancel());
        // EscCancel reports whether it closed something. The first call returned true; now the
        // window is hidden, so the left side is false and the second call really runs and must
        // return false.
        Assert.False(_frame.IsVisible() || _frame.EscCancel());

        // The world map replaces the map and keeps the current map's name.
        TGameMessage.Broadcast(GameEventType.OpenCloseMapWndEvent, new tagOpenCloseMapWndEvent { bWorldMap = true });
        Assert.True(_frame.m_pStWoldMap!.GameObject.ActiveSelf);
        Assert.False(Map.GameObject.ActiveSelf || _frame.m_pTreeMark!.GameObject.ActiveSelf);
        Assert.Equal(("Greenvale", -1), (_frame.m_pEbShowName!.Text, _frame.m_nShowAreaIndex));
    }

    [Fact]
    public void Npcs_quest_npcs_and_the_arrow_sit_at_their_share_of_the_widget_and_a_hidden_type_shows_only_its_complete_mark()
    {
        // Expected counts: the elder and Mira get plain marks (2). The smith's hidden icon drops
        // both his plain and his accept mark, leaving the elder's accept mark (1), while his
        // complete mark still shows (1).
        _hud.MapNpcs = () => [Npc(Elder, 28, 30), Npc(Smith, 36, 30, hideIcon: true), Npc(Mira, 32, 35, hideLabel: true), Npc(99999, 10, 10)];
        _hud.AcceptNpcs = () => [Elder, Smith];
        _hud.CompleteNpcs = () => [Smith];
        _h.Frame();
        // The NPC without a creature record is neither drawn nor named; the smith's icons are hidden but its completion.
        Assert.Equal(
            (2, 1, 1, 1),
            (Shown(EMiniMapElement.NPC), Shown(EMiniMapElement.AcceptQuestNPC), Shown(EMiniMapElement.CompleteQuestNPC), Shown(EMiniMapElement.LocalPlayer)));
        // The middle of the map is the middle of the 520 x 520 widget (origin top-left).
        var arrow = Map.m_pElementImg[EMiniMapElement.LocalPlayer][0].Transform.LocalPosition;
        // The player stands at 32, 32, half way along each side, and half of 520 is 260. Y is
        // negative because it is measured downwards from the top edge.
        Assert.Equal(new Vector3(260, -260, 0), arrow);
        // Names are off until the check box is clicked, so no label has been taken from the name
        // list yet.
        Assert.Equal(0, Map.NameIndex);

        _h.Click(HudHarness.Find("NameCheck"));
        _h.Frame();
        // Names on: the elder and the smith are named; Mira hides her label.
        Assert.Equal(["Elder Rowan", "Smith Brann"], Map.m_NameList.Where(l => l.GameObject.ActiveSelf).Select(l => l.Text));
    }

    [Fact]
    public void More_npcs_than_the_pool_holds_log_the_warning_and_the_first_sixty_are_drawn()
    {
        // An 8 by 8 block of elders: x runs 20 to 27 and z 24 to 31. With 60 sprites in the pool,
        // 64 - 60 = 4 NPCs go without, and each logs its own warning.
        var many = Enumerable.Range(0, 64).Select(i => Npc(Elder, 20 + i % 8, 24 + i / 8)).ToList();
        _hud.MapNpcs = () => many;
        // Cleared so that the warnings counted below come from this one frame.
        _h.Logs.Clear();
        _h.Frame();
        Assert.Equal(60, Shown(EMiniMapElement.NPC));
        Assert.Equal(4, _h.Logs.Count(l => l.Contains("NPC image array count(60) not enough")));
    }

    [Fact]
    public void A_mark_with_three_points_shows_three_blinking_marks_and_a_double_click_walks_to_its_first_point()
    {
        // The mark already has one point at 28, 30; two more make three. The list was built before
        // this, so the click has to read the points from this record.
        var elder = ZoneMapData.Instance.FindZoneMapData(1)!.MarkTypesList[0].MarksList[0];
        elder.vPos.AddRange([new Vector3(20, 0, 20), new Vector3(40, 0, 44)]);
        var entry = Entries()[0];
        _h.Click(entry);
        var open = Map.DestPointList.Where(d => d.boOpen).ToList();
        Assert.Equal([new Vector2(28, 30), new Vector2(20, 20), new Vector2(40, 44)], open.Select(d => d.DestMark));
        Assert.All(open, d => Assert.True(d.DestMarkSprite!.GameObject.ActiveSelf));
        // Past 1 the alpha starts again at 0.5, then climbs by 0.01 a step (each frame is more than 20 ms).
        _h.Frame();
        float a = open[0].DestMarkColor.A;
        _h.Frame();
        // Compared to four decimals because adding 0.01 to a float is not exact.
        Assert.Equal(a + 0.01f, open[0].DestMarkColor.A, 4);
        Assert.InRange(a, 0.5f, 0.53f);

        // Two clicks with no frame between them make the double click. The walk goes to 28, 30,
        // the mark's own first point, and not to either added one.
        _h.Click(entry); _h.Click(entry);
        var move = _moves.Last();
        Assert.Equal((28f, 30f, 2f), (move.end.X, move.end.Z, move.validDist));
        // Another map's marks lead nowhere: there is no route between maps.
        _moves.Clear();
        // The player stays on map 1 while map 2 is shown. Entries are fetched anew for the new
        // list, and the handler is called directly, so an empty move list is due to the handler
        // and not to a missed click.
        _frame.SetShowMap(2);
        Entries()[0].GetComponent<UIEventListener>()!.DoubleClick!(Entries()[0]);
        Assert.Empty(_moves);
    }

    [Fact]
    public void Hovering_an_npc_that_offers_quests_lists_them_with_the_accept_text()
    {
        _hud.MapNpcs = () => [Npc(Elder, 28, 30)];
        _hud.AcceptNpcs = () => [Elder];
        _hud.AcceptQuestNames = id => id == Elder ? ["Wolves at the Gate", "Lost Ring"] : [];
        // The mark has to be placed by a frame before its position can be turned into a screen
        // point for the mouse.
        _h.Frame();
        var at = _h.Root.UIToScreen(Map.m_pElementImg[EMiniMapElement.AcceptQuestNPC][0].Transform.Position);
        _h.Input.MoveMouse(at.X, at.Y);
        _h.Frame(); _h.Frame();
        var tip = _tips.Last();
        // The tip opens with the elder's x and z, then his name in bold, then one line for each
        // quest.
        Assert.StartsWith("28 : 30", tip);
        Assert.Contains("\n[b]Elder Rowan[/b]", tip);
        Assert.Contains("\nWolves at the Gate (to accept)\nLost Ring (to accept)", tip);
    }

    [Fact]
    public void Entering_a_roofed_area_hides_its_roof_and_leaving_or_changing_area_shows_it()
    {
        var roof = new GameObject("roof");
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { eAreaType = EMapArea.Roof, roof = roof });
        Assert.False(roof.ActiveSelf);
        TGameMessage.Broadcast(GameEventType.MapEvent_LeaveArea, new tagLeaveMapAreaEvent { eAreaType = EMapArea.Roof, roof = roof });
        Assert.True(roof.ActiveSelf);
        // Hidden again first; otherwise the roof would still be showing from the leave step and
        // the change event would prove nothing.
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { eAreaType = EMapArea.Roof, roof = roof });
        TGameMessage.Broadcast(GameEventType.MapEvent_ChangeArea, new tagChangeMapAreaEvent { eAreaType = EMapArea.Roof, roof = roof });
        Assert.True(roof.ActiveSelf);
        // Another kind of area leaves a roof alone.
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea, new tagEnterMapAreaEvent { eAreaType = EMapArea.Safe, roof = roof });
        Assert.True(roof.ActiveSelf);
    }
}
