/*
 * Drives a real minimap window through the HUD stage: roles are placed or moved, a frame is run,
 * and the sprites, labels and raised events are read back. The constructor puts the player at the
 * middle of the 64 x 64 town, opens the window and broadcasts the map events, so each test starts
 * from a loaded, centred view. Movement requests arrive through the fake HUD's delegates and
 * collect in a list, while chat and map requests are caught by message listeners. Changes to roles
 * need a frame before the marks follow; the broadcast handlers tested here act at once in several
 * cases.
 */
using System.Numerics;
using Client.Map;
using Client.Message;
using Engine.UI;

namespace Client.Tests.Hud;

using Client.Frames;

/// <summary>The minimap: its marks against the player's place and facing, the pools, the labels, the clicks and the destination mark.</summary>
public sealed class MiniMapTests : ClientTest, IDisposable
{
    /// <summary>
    /// The sine and cosine of 45 degrees, about 0.7071: the share of a world axis that falls on
    /// each axis of the turned picture.
    /// </summary>
    private static readonly float C = MathF.Sqrt(0.5f);
    private readonly HudHarness _h = new();
    private readonly FakeHud _hud = new();
    private readonly List<tagMouseMoveEvent> _moves = [];
    private readonly MiniMapFrame _frame;
    private bool _moving = true;

    /// <summary>
    /// xUnit builds a new instance for each case, so this setup runs afresh every time. The player
    /// is placed before the window opens and the map events go out, and the closing frame lets the
    /// marks and labels take their first values.
    /// </summary>
    public MiniMapTests()
    {
        _hud.HandToLocalPlayer = (_, e) => _moves.Add((tagMouseMoveEvent)e);
        // The player walks while the mark shows (the movement state's answer).
        _hud.LocalPlayerMoving = () => _moving;
        // The middle of the town, far enough from the picture's edges for the view to centre on
        // the player.
        HudHarness.Local.SetPos(new Vector3(32, 0, 32), true);
        _frame = _h.Open<MiniMapFrame>(GameFrameType.MiniMapFrame);
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.LoadFrameClose, new tagGameEvent());
        _h.Frame();
    }

    public void Dispose() => _h.Dispose();

    private MiniMapStatic Map => _frame.m_pMiniMap!;

    /// <summary>
    /// A pool keeps its hidden sprites too, so its count is not the number of marks on show; tests
    /// filter on ActiveSelf for that.
    /// </summary>
    private List<UISprite> Pool(EMiniMapElement kind) => Map.m_pElementImg[kind];

    private UISprite Arrow => Pool(EMiniMapElement.LocalPlayer)[0];

    /// <summary>
    /// Drops Z, since only the position within the minimap's plane is compared.
    /// </summary>
    private static Vector2 Local(UISprite s) => new(s.Transform.LocalPosition.X, s.Transform.LocalPosition.Y);

    [Fact]
    public void The_window_shows_the_maps_picture_name_and_the_players_coordinates()
    {
        Assert.True(HudHarness.Find("MiniMap_Container").ActiveSelf);
        Assert.NotNull(Map.m_pColorTex);
        Assert.Equal((256, 256), (Map.PictureWidth, Map.PictureHeight));
        Assert.Equal("Greenvale", _frame.m_pStMapName!.Text);
        Assert.Equal("32 : 32", _frame.m_pStPos!.Text);
        // Fractions that would round differently show that the label cuts them off: 40.7 reads as
        // 40, not 41.
        HudHarness.Local.SetPos(new Vector3(40.7f, 0, 12.2f), true);
        _h.Frame();
        Assert.Equal("40 : 12", _frame.m_pStPos!.Text);

        // A map of level 3 (an instance of a mother map) names its level through "MapLev".
        HudHarness.Local.SetCurMapAttr(1, 3);
        // The level is set before the broadcast because the map name is rebuilt by that event; no
        // frame runs before the label is read.
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        Assert.Equal("Greenvale (3)", _frame.m_pStMapName!.Text);
    }

    [Fact]
    public void A_point_in_the_middle_of_a_square_map_lands_on_the_pictures_centre_and_the_transform_inverts()
    {
        // World 32 of 64 is the middle on both axes, which is pixel 128 of 256. The centre is the
        // fixed point of the 45 degree turn, so the turn does not move it.
        Assert.Equal(new Vector2(128, 128), Map.WorldToMap(32, 32));
        foreach (var w in new[] { new Vector2(5, 60), new Vector2(40, 12), new Vector2(63, 1) })
        {
            // Off-centre points with unequal coordinates would expose a swapped axis or a wrong
            // sign that the centre point cannot show.
            var back = Map.MapToWorld(Map.WorldToMap(w.X, w.Y));
            Assert.Equal(w.X, back.X, 3);
            Assert.Equal(w.Y, back.Y, 3);
        }
    }

    // Picture pixels per world unit (256 / 64) over the zoom (0.8): UI units per world unit.
    private const float K = 4 / 0.8f;

    [Theory]
    [InlineData(4, 0, 1, 1)]    // east shows up and to the right: the picture is turned by 45 degrees
    [InlineData(0, 4, -1, 1)]   // north up and to the left
    [InlineData(-4, -4, 0, -2)] // south-west straight down
    public void Marks_sit_where_the_turned_picture_puts_them_relative_to_the_players_arrow(float dx, float dz, float ex, float ey)
    {
        // The offset is added to the player's own place at (32, 32), so dx and dz are distances
        // from the arrow in world units.
        var role = HudHarness.Creature(10_003, 10001, new Vector3(32 + dx, 0, 32 + dz));
        _h.Frame();
        var npc = Pool(EMiniMapElement.NPC)[0];
        Assert.Equal(EMiniMapElement.NPC, MiniMapStatic.GetElementType(role));
        Assert.True(npc.GameObject.ActiveSelf);
        // The view is centred on the player: its arrow in the middle of the 200 x 200 widget (origin top-left).
        Assert.Equal(new Vector2(100, -100), Local(Arrow));
        var d = Local(npc) - Local(Arrow);
        // With K = 5, an offset of 4 units east gives 4 * 0.7071 * 5, about 14.14 UI units on both
        // axes; the south-west case gives 0 across and about 28.28 down.
        Assert.Equal(ex * 4 * C * K, d.X, 3);
        Assert.Equal(ey * 4 * C * K, d.Y, 3);
    }

    [Theory]
    [InlineData(0, 45)]
    [InlineData(30, 15)]
    [InlineData(90, -45)]
    public void The_arrow_turns_by_45_degrees_less_the_players_yaw(float yaw, float expected)
    {
        HudHarness.Local.SetYaw(yaw);
        _h.Frame();
        var q = Arrow.Transform.LocalRotation;
        var expectedQ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, expected * MathF.PI / 180);
        // A quaternion and its negation are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.9999 allows an error of
        // about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expectedQ)) > 0.9999f, $"rotation {q} for yaw {yaw}");
    }

    [Fact]
    public void Near_the_maps_edge_the_picture_stops_and_the_arrow_moves_off_centre()
    {
        HudHarness.Local.SetPos(new Vector3(2, 0, 32), true);
        // The turn puts world (2, 32) at about pixel (43, 43), so both axes fall below the limit
        // of 80 and are held there, although only the world X is near an edge.
        _h.Frame();
        // The view's centre is held 80 picture pixels (100 UI units at 0.8) from the picture's edges.
        Assert.Equal(new Vector2(80, 80), Map.m_ptMapCenter);
        var p = Map.WorldToMap(2, 32);
        // The arrow leaves the middle by the clamped distance over the zoom: (43.15 - 80) / 0.8 is
        // about -46, which puts it near (54, -146).
        Assert.Equal(new Vector2(100, -100) + (p - new Vector2(80, 80)) / 0.8f, Local(Arrow));
        // The visible window is 200 * 0.8 = 160 of 256 pixels, or 0.625 of the picture on each
        // axis, with the vertical origin at 0.375.
        Assert.Equal(new Vector4(0, 1 - 160 / 256f, 160 / 256f, 160 / 256f), Map.m_pTexture!.UVRect);
    }

    [Fact]
    public void Marks_are_pooled_the_first_hundred_monsters_are_considered_and_one_outside_the_circle_still_uses_a_sprite()
    {
        // Taken after the constructor's frame, so an unchanged count later proves that showing
        // marks creates no new child objects.
        int children = Map.Transform.ChildCount;
        // One far outside the view first, then 119 near the player.
        HudHarness.Creature(10_011, 20001, new Vector3(60, 0, 60));
        // The ids step by 10 to stay unique, and the positions repeat every seven, all within a
        // few units of the player.
        for (int i = 1; i < 120; i++) HudHarness.Creature(10_011 + i * 10, 20001, new Vector3(32 + i % 7 * 0.5f, 0, 31));
        for (int f = 0; f < 3; f++) _h.Frame();
        Assert.Equal(100, Map.m_bElementIndex[(int)EMiniMapElement.Monster]);
        Assert.Equal(100, Pool(EMiniMapElement.Monster).Count);
        // The distant monster takes one of the hundred places but its sprite stays hidden, which
        // leaves 99 visible.
        Assert.Equal(99, Pool(EMiniMapElement.Monster).Count(s => s.GameObject.ActiveSelf));
        Assert.Equal(children, Map.Transform.ChildCount);

        // Elite and boss monsters get their own kinds; roles gone from view free their sprites.
        Client.Roles.RoleMgr.Instance.m_roleMap.Clear();
        HudHarness.Creature(10_011, 20001, new Vector3(33, 0, 32), elite: 1);
        HudHarness.Creature(10_021, 20001, new Vector3(31, 0, 32), elite: 3);
        _h.Frame();
        // Neither creature counts as a plain monster: one uses a Nest sprite and the other a Boss
        // sprite, and the hundred monster sprites from before are all hidden.
        Assert.Equal((0, 1, 1), (Pool(EMiniMapElement.Monster).Count(s => s.GameObject.ActiveSelf),
            Pool(EMiniMapElement.Nest).Count(s => s.GameObject.ActiveSelf), Pool(EMiniMapElement.Boss).Count(s => s.GameObject.ActiveSelf)));
        Assert.Equal(children, Map.Transform.ChildCount);
    }

    [Fact]
    public void Other_players_show_only_once_switched_on_and_a_hidden_kind_draws_nothing()
    {
        HudHarness.OtherPlayer(110, 8, "Ann", new Vector3(33, 0, 33));
        HudHarness.Creature(10_003, 10001, new Vector3(31, 0, 31));
        _h.Frame();
        // The sprite can be read at index 0 although the kind is switched off, so the switch
        // governs visibility and not the pool.
        Assert.False(Pool(EMiniMapElement.OtherPlayer)[0].GameObject.ActiveSelf);
        Map.SetElementShow(EMiniMapElement.OtherPlayer, true);
        Map.SetElementShow(EMiniMapElement.NPC, false);
        _h.Frame();
        Assert.True(Pool(EMiniMapElement.OtherPlayer)[0].GameObject.ActiveSelf);
        Assert.False(Pool(EMiniMapElement.NPC)[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// The widget is 200 x 200, so its centre lies 100 in from the left edge and 100 down from the
    /// top, which is W because Y grows upward.
    /// </summary>
    private Vector2 ViewCentre()
    {
        var r = Map.WorldRect;
        return new Vector2(r.X + 100, r.W - 100);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the input code sees two separate changes
    /// of the button.
    /// </summary>
    private void ClickHere(int button = 0)
    {
        _h.Input.PressMouse(button); _h.Frame();
        _h.Input.ReleaseMouse(button); _h.Frame();
    }

    /// <summary>
    /// Runs a frame after the move so that the pointer is already over the target when a click
    /// follows.
    /// </summary>
    private void PointAt(Vector2 ui)
    {
        var p = _h.Root.UIToScreen(new Vector3(ui, 0));
        _h.Input.MoveMouse(p.X, p.Y);
        _h.Frame();
    }

    [Fact]
    public void A_double_click_walks_the_player_to_the_point_under_the_pointer_and_shows_the_blinking_mark()
    {
        // Ten UI units right are 10 * 0.8 = 8 picture pixels, or 2 world units at 4 pixels each.
        // Turned by 45 degrees that is about 1.41 on each axis, so the walk should end near
        // (33.41, 30.59).
        PointAt(ViewCentre() + new Vector2(10, 0));
        ClickHere();
        // The first click alone must request nothing; the second, a few frames later, completes
        // the double click.
        Assert.Empty(_moves);
        ClickHere();

        var move = Assert.Single(_moves);
        Assert.Equal(new Vector3(32, 0, 32), move.start);
        // Right on the screen is east and south in a view turned by 45 degrees.
        Assert.Equal(32 + 8 * C / 4, move.end.X, 2);
        Assert.Equal(32 - 8 * C / 4, move.end.Z, 2);
        Assert.Equal((0.5f, true), (move.validDist, move.bUserCtrl));

        var mark = Map.DestPointList[0];
        Assert.True(mark.boOpen && mark.DestMarkSprite!.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(move.end.X, move.end.Z), mark.DestMark);
        // One blink step a frame (more than 20 ms apart): up by 0.02, back to 0.3 once it reaches 1.
        var alphas = new List<float>();
        // Each alpha is sampled before its frame runs, so neighbouring samples are one blink step
        // apart. A run such as 1, 0.3, 0.32 satisfies both checks below.
        for (int i = 0; i < 3; i++) { alphas.Add(mark.DestMarkColor.A); _h.Frame(); }
        Assert.Equal(alphas[1] + 0.02f, alphas[2], 4);
        Assert.Contains(alphas, a => MathF.Abs(a - 0.3f) < 1e-4f || MathF.Abs(a - 0.32f) < 1e-4f);

        // Clicking the ground in the scene hides it, and so does the player standing still.
        TGameMessage.Broadcast(GameEventType.ScenePickEvent, new tagScenePickEvent());
        _h.Frame();
        Assert.False(mark.boOpen || mark.DestMarkSprite!.GameObject.ActiveSelf);
        // Brings the mark back, so that its disappearance afterwards can only come from the player
        // standing still.
        TGameMessage.Broadcast(GameEventType.SetFlagEvent, new tagSetFlagEvent { x = 30, z = 34 });
        _h.Frame();
        Assert.True(mark.boOpen);
        // The delegate reads this field on every call, so the change takes effect in the next
        // frame.
        _moving = false;
        _h.Frame();
        Assert.False(mark.boOpen || mark.DestMarkSprite!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_right_click_puts_the_position_into_chat_and_a_left_click_does_nothing()
    {
        var said = new List<tagClickPositionEvent>();
        TGameMessage.AddListener<tagClickPositionEvent>(GameEventType.ChatEvent_Position, said.Add);
        PointAt(ViewCentre());
        ClickHere(0);
        Assert.Empty(said);
        ClickHere(1);
        var e = Assert.Single(said);
        // The point has gone from UI units to screen units and back to world units, so the
        // coordinates are rounded before the comparison.
        Assert.Equal((1, 32f, 32f), (e.mapID, MathF.Round(e.x, 2), MathF.Round(e.z, 2)));
        Assert.Empty(_moves);
    }

    [Fact]
    public void A_flag_shows_the_mark_until_the_move_ends_and_the_name_label_toggles_the_zone_map()
    {
        TGameMessage.Broadcast(GameEventType.SetFlagEvent, new tagSetFlagEvent { x = 30, z = 34 });
        _h.Frame();
        Assert.True(Map.m_ShowDestMark && Map.DestPointList[0].DestMarkSprite!.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(30, 34), Map.DestPointList[0].DestMark);
        TGameMessage.Broadcast(GameEventType.MouseMoveFinishEvent, new tagMouseMoveFinishEvent());
        // Read without running a frame: the handler clears the flag and resets the map id to -1
        // during the broadcast itself.
        Assert.Equal((false, -1), (Map.m_ShowDestMark, Map.m_DestMarkMapID));

        var toggles = new List<bool>();
        TGameMessage.AddListener<tagOpenCloseMapWndEvent>(GameEventType.OpenCloseMapWndEvent, e => toggles.Add(e.bWorldMap));
        _h.Click(HudHarness.Find("miniMapName_Label"));
        // The single false value is the zone map request; a world map request would carry true.
        Assert.Equal([false], toggles);
    }
}
