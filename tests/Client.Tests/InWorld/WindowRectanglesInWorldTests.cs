using System.Numerics;
using System.Reflection;
using Client.Message;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.InWorld;

using Client.Frames;

/// <summary>
/// Every window the manager can build, opened in turn in the world at the two window sizes players use
/// most: what it shows lies inside the screen (or inside a clipping scroll view that does), and no two
/// of its shown controls that take clicks lie on each other.
/// </summary>
public sealed class WindowRectanglesInWorldTests : InWorldTest
{
    /// <summary>Window types this test does not open through the manager, with why.</summary>
    private static readonly Dictionary<GameFrameType, string> NotOpened = new()
    {
        [GameFrameType.NullFrame] = "not a window",
        [GameFrameType.LoadingFrame] = "the loading screen between maps, not a window of the world",
        [GameFrameType.LoginFrame] = "before the world; checked by the role windows' layout test",
        [GameFrameType.CreateRoleFrame] = "before the world; checked by the role windows' layout test",
        [GameFrameType.SelectRoleFrame] = "before the world; checked by the role windows' layout test",
        [GameFrameType.ServerSelectFrame] = "before the world",
        [GameFrameType.UpdateFrame] = "the patcher's window, before the world",
        [GameFrameType.WorldFrame] = "the world's own screen, not a window",
        [GameFrameType.WorldPickerFrame] = "picks in the 3D scene; draws no window",
        [GameFrameType.CombatSysFrame] = "the combat system's driver; draws no window",
        [GameFrameType.ShortcutBarFrame] = "the HUD; its own layout test covers it",
        [GameFrameType.MagicFrame] = "the skill window; its own tests cover it",
        [GameFrameType.MagicMainPanel] = "part of the skill window",
        [GameFrameType.MagicActivePanel] = "part of the skill window",
        [GameFrameType.MagicPassivePanel] = "part of the skill window",
        [GameFrameType.TradeFrame] = "the exchange; opens only with a partner, its own tests cover it",
        [GameFrameType.PlayerTradeFrame] = "the exchange's request; opens only with a partner",
        [GameFrameType.MallFrame] = "the mall; its own tests cover it",
    };

    /// <summary>Window types the manager builds that have no layout of their own, with where they draw.</summary>
    private static readonly Dictionary<GameFrameType, string> DrawsNoWindow = new()
    {
        [GameFrameType.PocketFrame] = "the bag grid inside the character window",
        [GameFrameType.EquipmentFrame] = "the worn slots inside the character window",
        [GameFrameType.ItemFrame] = "turns item clicks into commands; draws nothing",
        [GameFrameType.GroundItemTipsFrame] = "name labels over the 3D view, one per ground item",
        [GameFrameType.EquipRecencyFrame] = "an icon inside the minimap's layout",
        [GameFrameType.CountDownFrame] = "a countdown inside the minimap's layout",
        [GameFrameType.InformFrame] = "the top notice line, a label of the HUD",
        [GameFrameType.RoleFloatTipsFrame] = "texts over the roles' heads",
        [GameFrameType.QuitFrame] = "a countdown in a message box",
        [GameFrameType.QuestTrackFrame] = "the tracked quests inside the HUD's layout",
        [GameFrameType.GmConsoleFrame] = "never shown: no look of its own yet",
    };

    /// <summary>
    /// Faults this test finds that are not mended yet, each with its reason. The list only shrinks: an
    /// entry that no longer applies fails the test.
    /// </summary>
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
    };

    private static readonly Vector3 BySmith = new(34, 0, 26), ByKeeper = new(31, 0, 33), ByWarden = new(27, 0, 24);

    /// <summary>The windows an NPC's talk opens: who, where to stand, the row, the window.</summary>
    private static readonly (int Npc, Vector3 At, string Row, GameFrameType Type)[] ByNpc =
    [
        (10002, BySmith, "Show me your wares.", GameFrameType.ShopShelfFrame),
        (10002, BySmith, "Repair my gear.", GameFrameType.RepairEquipFrame),
        (10002, BySmith, "Mend an item with materials.", GameFrameType.CustomRepairFrame),
        (10002, BySmith, "Break an item down.", GameFrameType.DecomposeFrame),
        (10002, BySmith, "Make gems.", GameFrameType.GemComposeFrame),
        (10002, BySmith, "Make materials.", GameFrameType.MatComposeFrame),
        (10002, BySmith, "Take gems out.", GameFrameType.GemRemovalFrame),
        (10002, BySmith, "Split a gem.", GameFrameType.GemSplitFrame),
        (10002, BySmith, "Sagecraft an item.", GameFrameType.ItemSagecraftFrame),
        (10002, BySmith, "Quench an item.", GameFrameType.QuenchFrame),
        (10002, BySmith, "Recast an item.", GameFrameType.RecastFrame),
        (10002, BySmith, "Transfer a ring.", GameFrameType.TransEquipFrame),
        (10002, BySmith, "Raise my job grade.", GameFrameType.JobGradeFrame),
        (10003, ByKeeper, "Open my warehouse.", GameFrameType.StorageFrame),
    ];

    private static readonly FieldInfo Views = typeof(GameFrame).GetField("pViewList", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_window_fits_the_screen_and_its_controls_do_not_overlap(int width, int height)
    {
        ((NullWindowBackend)_h.Host.Window).Open(width, height, "");
        EnterWithServices([]);
        _h.Frames(0.2);
        var mgr = GameFrameMgr.Instance;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var opened = new List<GameFrameType>();
        var nothingShown = new List<GameFrameType>();

        // The NPCs' windows open as a player opens them: the talk list (the smith's is the longest), then each row's service.
        StandAt(BySmith);
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = Npc(10002).ID, typeID = 10002 });
        _h.Until(() => mgr.GetFrame(GameFrameType.NPCTalkFrame)?.IsVisible() == true, "the smith's talk");
        _h.Frames(1.0);
        CheckFrame(mgr.GetFrame(GameFrameType.NPCTalkFrame)!, width, height, found);
        opened.Add(GameFrameType.NPCTalkFrame);
        mgr.AddToDestroyList(GameFrameType.NPCTalkFrame);
        _h.Frames(0.2);
        foreach (var (npc, at, row, type) in ByNpc)
        {
            StandAt(at);
            Talk(npc, row);
            _h.Until(() => mgr.GetFrame(type)?.IsVisible() == true, $"{type} opened by \"{row}\"");
            // On the harness's clock: long enough for a window's slide-in to end.
            _h.Frames(1.0);
            var frame = mgr.GetFrame(type)!;
            CheckFrame(frame, width, height, found);
            opened.Add(type);
            mgr.AddToDestroyList(type);
            _h.Frames(0.2);
        }
        void OpenedBy(GameFrameType type, Action open)
        {
            open();
            _h.Until(() => mgr.GetFrame(type)?.IsVisible() == true, $"{type} opened");
            _h.Frames(1.0);
            var frame = mgr.GetFrame(type)!;
            CheckFrame(frame, width, height, found);
            opened.Add(type);
            mgr.AddToDestroyList(type);
            _h.Frames(0.2);
        }
        StandAt(Npc(10056).Position + new Vector3(1, 0, 1));
        OpenedBy(GameFrameType.AuctionFrame, () => TGameMessage.Broadcast(GameEventType.ComposeEvent,
            new tagNPCcomposeEvent { typeID = Client.Message.EFunctionNPCType.Auction, globalID = Npc(10056).ID }));
        OpenedBy(GameFrameType.QuizFrame, () =>
        {
            TestPorts.Reach(static _ => false);
            Client.Quest.QuestImpl.QuizSetOption("North", 1, 1);
            Client.Quest.QuestImpl.QuizShow(1, 2, "Which road?");
        });
        // The card as a tap shows it: every action of the item, the "more" list folded.
        var mark = FrameRoot.UIRoot2D!.GetComponentsInChildren<UIWidget>().First(w => w.IsVisible).GameObject;
        OpenedBy(GameFrameType.TooltipFrame, () =>
        {
            mgr.CreateFrame(GameFrameType.TooltipFrame);
            Client.Tooltip.TooltipFrame.ShowTipItem(mark,
                new Client.Tooltip.TooltipState { use = true, drop = true, buy = true, addlock = true, unlock = true, lose = true });
        });
        int id = Client.Roles.RoleMgr.Instance.LocalPlayer!.ID;
        _world.World.Call(w => w.Player(id)!.Info.Level = 12);
        StandAt(ByWarden);
        _h.Until(() => Client.Roles.RoleMgr.Instance.m_roleMap.Values.OfType<Client.Roles.NPC>().Any(n => n.TypeID == 10057), "the warden shown");
        OpenedBy(GameFrameType.InstanceSelectFrame, () => Talk(10057, "Enter the wolf den."));
        foreach (var type in Enum.GetValues<GameFrameType>())
        {
            if (NotOpened.ContainsKey(type) || opened.Contains(type) || !GameFrameMgr.HasFrameClass(type)) continue;
            var held = mgr.GetFrame(type) is not null;
            var frame = mgr.CreateFrame(type);
            Assert.NotNull(frame);
            frame.ShowWnd(true);
            // Long enough for a window's slide-in to end.
            _h.Frames(1.0);
            opened.Add(type);
            var views = ((List<UIPanel>)Views.GetValue(frame)!).Where(v => EngineObject.IsAlive(v)).ToList();
            if (views.Count == 0) nothingShown.Add(type);
            // A window that needs its occasion (an NPC, a target, an item) to show is shown as laid out.
            foreach (var view in views)
                if (!view.GameObject.ActiveInHierarchy) view.GameObject.SetActive(true);
            foreach (var view in views)
                if (view.GameObject.ActiveInHierarchy)
                    Check($"{type}/{view.GameObject.Name}", view.GameObject, width, height, found);
            if (!held)
            {
                mgr.AddToDestroyList(type);
                _h.Frames(0.2);
            }
            else frame.ShowWnd(false);
        }
        // Without a class (or needing one the list names) is fine; a type that simply was not opened is not.
        Assert.True(opened.Count > 40, "opened only " + string.Join(", ", opened));
        // A window without a layout of its own draws inside another one or nothing at all; the list says which.
        Assert.True(DrawsNoWindow.Keys.Order().SequenceEqual(nothingShown.Order()), "without a layout of their own: " + string.Join(", ", nothingShown));

        var stale = Known.Keys.Where(k => k.StartsWith($"{width}x{height} ", StringComparison.Ordinal) && !found.Contains(k)).ToList();
        var fresh = found.Where(f => !Known.ContainsKey(f)).ToList();
        Assert.True(fresh.Count == 0 && stale.Count == 0,
            "found:\n" + string.Join("\n", fresh) + "\nno longer found (take off the known list):\n" + string.Join("\n", stale));
    }

    private static void CheckFrame(GameFrame frame, int width, int height, SortedSet<string> found)
    {
        foreach (var view in (List<UIPanel>)Views.GetValue(frame)!)
            if (EngineObject.IsAlive(view) && view.GameObject.ActiveInHierarchy)
                Check($"{frame.GameFrameClass}/{view.GameObject.Name}", view.GameObject, width, height, found);
    }

    private static (float X0, float Y0, float X1, float Y1) Screen(UIRoot root, Vector4 r)
    {
        var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
        var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The nearest clipping panel at or above the object, if any.</summary>
    private static UIPanel? ClipOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<UIPanel>() is { Clipping: PanelClipping.Clip } panel) return panel;
        return null;
    }

    /// <summary>The rectangle that takes the pointer, in root units, as the collider's own test reads it.</summary>
    private static Vector4 ColliderRect(UICollider c, UIWidget w)
    {
        Vector4 r = w.LocalRect;
        if (c.Size != Vector2.Zero)
        {
            var s = new Vector4(c.Center.X - c.Size.X / 2, c.Center.Y - c.Size.Y / 2, c.Center.X + c.Size.X / 2, c.Center.Y + c.Size.Y / 2);
            if (c.Size.X != 0) (r.X, r.Z) = (s.X, s.Z);
            if (c.Size.Y != 0) (r.Y, r.W) = (s.Y, s.W);
        }
        var m = c.Transform.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static bool Inside((float X0, float Y0, float X1, float Y1) r, int width, int height) =>
        r.X0 >= -1 && r.Y0 >= -1 && r.X1 <= width + 1 && r.Y1 <= height + 1;

    private static void Check(string window, GameObject layout, int width, int height, SortedSet<string> found)
    {
        var root = UIRoot.Find(layout.GetComponent<UIPanel>() ?? layout.GetComponentInParent<UIPanel>()!)!;
        var size = $"{width}x{height} ";
        var clickable = new List<(UIWidget W, Vector4 R)>();
        foreach (var w in layout.GetComponentsInChildren<UIWidget>(true))
        {
            if (!w.IsVisible || w.Width <= 0 || w.Height <= 0) continue;
            var col = w.GameObject.GetComponent<UICollider>();
            var sr = Screen(root, w.WorldRect);
            // A mask over the whole screen behind a window (a touch elsewhere closes it) is no control.
            if (col is { Enabled: true } && sr.X0 <= 0 && sr.Y0 <= 0 && sr.X1 >= width && sr.Y1 >= height) continue;
            var clip = ClipOf(w.Transform);
            if (clip?.WorldClip is { } c)
            {
                // A scrolled list may run past the screen; its clip region may not.
                var cr = Screen(root, c);
                if (!Inside(cr, width, height))
                    found.Add($"{size}{window}: the clip of {clip.GameObject.Name} at ({cr.X0:0},{cr.Y0:0})-({cr.X1:0},{cr.Y1:0}) is off the screen");
            }
            else
            {
                if (!Inside(sr, width, height))
                    found.Add($"{size}{window}: {w.GameObject.Name} at ({sr.X0:0},{sr.Y0:0})-({sr.X1:0},{sr.Y1:0}) is off the screen");
            }
            if (col is { Enabled: true } && TakesClicks(w.GameObject))
            {
                var cr = ColliderRect(col, w);
                // A control scrolled out of its list's clip takes no click.
                if (clip?.WorldClip is { } c2 && (cr.Z <= c2.X || cr.X >= c2.Z || cr.W <= c2.Y || cr.Y >= c2.W)) continue;
                clickable.Add((w, cr));
            }
        }
        float px = root.ActiveSize.Y / height; // one screen pixel in root units
        for (int i = 0; i < clickable.Count; i++)
            for (int j = i + 1; j < clickable.Count; j++)
            {
                var (a, b) = (clickable[i], clickable[j]);
                // A control inside another (a slot's button on the slot) is one target.
                if (a.W.Transform.IsChildOf(b.W.Transform) || b.W.Transform.IsChildOf(a.W.Transform)) continue;
                if (a.R.X < b.R.Z - px && b.R.X < a.R.Z - px && a.R.Y < b.R.W - px && b.R.Y < a.R.W - px)
                    found.Add($"{size}{window}: {a.W.GameObject.Name} and {b.W.GameObject.Name} overlap");
            }
    }

    /// <summary>Buttons, toggles, inputs and slots: the objects a click acts on.</summary>
    private static bool TakesClicks(GameObject go) =>
        go.GetComponent<UIButton>() is not null || go.GetComponent<UIToggle>() is not null || go.GetComponent<UIInput>() is not null
        || go.GetComponents<Component>().Any(c => c is IUIEventHandler && c is not UIScrollView && c is not UIWidget);
}
