/*
 * Drives the window manager through windows built in code and checks how it creates, updates,
 * raises and destroys them. A test registers a factory for a window type in the harness, asks the
 * GameFrameMgr singleton for that type, and lets time pass with _h.Frame(), which is when updates
 * and queued destructions happen. The probe windows write their init, update and destroy calls to
 * one shared journal, so order and counts can be compared afterwards. xUnit builds a new instance
 * of the class for each test, so journal, map and harness start fresh, and Dispose ends the
 * harness.
 */
using System.Numerics;
using Client.Message;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.GameFrame;

using Client.Frames;

public sealed class GameFrameMgrTests : ClientTest, IDisposable
{
    private readonly FrameHarness _h = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// Holds the latest probe built for each type. The entry is written when the manager runs the
    /// factory, not at registration, and a second creation of the type overwrites it.
    /// </summary>
    private readonly Dictionary<GameFrameType, ProbeFrame> _made = [];

    public void Dispose() => _h.Dispose();

    private static GameFrameMgr Mgr => GameFrameMgr.Instance;

    /// <summary>
    /// Stores a factory without building anything yet. The father given here lets the probe look at
    /// its father's children during Initialize; the manager learns the father separately, from the
    /// argument of CreateFrame.
    /// </summary>
    private void Register(GameFrameType type, int subPanels = 0, bool withPanel = true, GameFrame? father = null) =>
        _h.Register(type, () => _made[type] = new ProbeFrame(type.ToString(), _journal, subPanels, withPanel) { Father = father });

    /// <summary>
    /// Hands the same father to the factory and to the manager, so the probe's view and the
    /// manager's tree agree. For a type that is already held the manager returns the held window
    /// and the new factory stays unused.
    /// </summary>
    private ProbeFrame Create(GameFrameType type, GameFrame? father = null, int subPanels = 0, bool withPanel = true)
    {
        Register(type, subPanels, withPanel, father);
        return (ProbeFrame)Mgr.CreateFrame(type, father)!;
    }

    /// <summary>
    /// Runs one frame and returns the names of the updated windows in call order. Clearing the
    /// journal first drops entries of earlier steps; the slice cuts the seven characters of "update
    /// ", so "update ItemFrame" gives "ItemFrame".
    /// </summary>
    private List<string> Updates()
    {
        _journal.Clear();
        _h.Frame();
        return _journal.Where(j => j.StartsWith("update ", StringComparison.Ordinal)).Select(j => j[7..]).ToList();
    }

    [Fact]
    public void A_window_is_held_during_Initialize_and_learns_its_type_and_father_afterwards()
    {
        var world = Create(GameFrameType.WorldFrame);
        var pocket = Create(GameFrameType.PocketFrame, world);

        // These values were captured inside Initialize. The window could already be found by type,
        // but its own class was still NullFrame and its father did not list it yet, so an
        // Initialize must not rely on either.
        Assert.Equal(GameFrameType.NullFrame, pocket.ClassDuringInit);
        Assert.Same(pocket, pocket.FoundDuringInit);
        Assert.Empty(pocket.FatherChildrenDuringInit!);
        Assert.Equal(GameFrameType.PocketFrame, pocket.GameFrameClass);
        Assert.Equal([GameFrameType.PocketFrame], world.SubFrames);
        Assert.Same(pocket, Mgr.GetFrame(GameFrameType.PocketFrame));
        // The probe never gives its root a parent, so this shows that the window was hung under
        // the UI root for it.
        Assert.Equal(pocket.Root!.Transform.Parent, _h.Root.Transform);

        // A second creation returns the held window: no second Initialize, no second child entry.
        Assert.Same(pocket, Mgr.CreateFrame(GameFrameType.PocketFrame, world));
        Assert.Single(_journal, "init PocketFrame");
        Assert.Equal([GameFrameType.PocketFrame], world.SubFrames);
        Assert.Contains("PocketFrame Duplicate creation!", _h.Warnings);
    }

    [Fact]
    public void A_type_without_a_window_class_gives_null_and_a_log_line()
    {
        // No factory was registered for StallFrame, which is what makes the creation fail; nothing
        // half-made may stay behind in the manager.
        Assert.Null(Mgr.CreateFrame(GameFrameType.StallFrame));
        Assert.Contains(_h.Errors, e => e.Contains("StallFrame"));
        Assert.Empty(Mgr.GetAllChild());
    }

    [Fact]
    public void Windows_update_in_map_order_and_a_new_window_takes_the_last_freed_place()
    {
        Create(GameFrameType.PocketFrame);
        Create(GameFrameType.ItemFrame);
        Create(GameFrameType.StorageFrame);
        Assert.Equal(["PocketFrame", "ItemFrame", "StorageFrame"], Updates());

        Assert.True(Mgr.AddToDestroyList(GameFrameType.ItemFrame));
        // The queued window is already missing from this walk, because the same frame that updates
        // the others takes it out first.
        Assert.Equal(["PocketFrame", "StorageFrame"], Updates());
        // The places were Pocket, Item, Storage. Item's place is free, so Mall moves in between
        // the other two, while Chat finds no gap and goes to the end.
        Create(GameFrameType.MallFrame);
        Create(GameFrameType.ChatFrame);
        Assert.Equal(["PocketFrame", "MallFrame", "StorageFrame", "ChatFrame"], Updates());

        // A window created during the walk is updated in the same walk when it lands behind the walker.
        _made[GameFrameType.PocketFrame].OnUpdate = _ => Create(GameFrameType.HelpFrame);
        // HelpFrame has no gap to fill and lands at the end, ahead of where the walk has got to,
        // so its first update comes at once. The walk must therefore survive a creation from
        // within an update.
        Assert.Equal(["PocketFrame", "MallFrame", "StorageFrame", "ChatFrame", "HelpFrame"], Updates());
    }

    [Fact]
    public void A_queued_window_is_still_held_but_not_found_and_goes_at_the_next_update()
    {
        var pocket = Create(GameFrameType.PocketFrame);
        Assert.True(Mgr.AddToDestroyList(pocket));

        Assert.Null(Mgr.GetFrame(GameFrameType.PocketFrame));
        // Until the next frame the type is still occupied: asking for it gives back the window
        // that is about to go, not a new one. Whoever wants a fresh window has to let a frame pass
        // first.
        Assert.Same(pocket, Mgr.CreateFrame(GameFrameType.PocketFrame));
        Assert.Contains("PocketFrame Duplicate creation!", _h.Warnings);
        Assert.Equal(0, pocket.Destroys);

        _h.Frame();
        Assert.Equal(1, pocket.Destroys);
        Assert.Empty(Mgr.GetAllChild());
        // Checks the scene object as well, since the probe destroys its root in its own Destroy
        // and keeps the reference.
        Assert.False(EngineObject.IsAlive(pocket.Root));
        var again = Mgr.CreateFrame(GameFrameType.PocketFrame);
        Assert.NotSame(pocket, again);
    }

    [Fact]
    public void Children_of_a_destroyed_window_go_one_frame_later()
    {
        var world = Create(GameFrameType.WorldFrame);
        var pocket = Create(GameFrameType.PocketFrame, world);
        var chat = Create(GameFrameType.ChatFrame, world);
        Mgr.AddToDestroyList(world);

        _h.Frame();
        // Only the father is gone after the first frame. Its Destroy queued the children, which
        // are no longer found by type and have left its list, but their own Destroy waits for the
        // next frame.
        Assert.Equal((1, 0, 0), (world.Destroys, pocket.Destroys, chat.Destroys));
        Assert.Null(Mgr.GetFrame(GameFrameType.PocketFrame));
        Assert.Empty(world.SubFrames);

        _h.Frame();
        Assert.Equal((1, 1, 1), (world.Destroys, pocket.Destroys, chat.Destroys));
        Assert.Empty(Mgr.GetAllChild());
    }

    [Fact]
    public void A_window_queued_several_times_is_destroyed_once()
    {
        var world = Create(GameFrameType.WorldFrame);
        var pocket = Create(GameFrameType.PocketFrame, world);
        Assert.True(Mgr.AddToDestroyList(pocket));
        Assert.True(Mgr.AddToDestroyList(GameFrameType.PocketFrame));
        Assert.True(Mgr.AddToDestroyList(pocket));
        // The father queues it once more from its own Destroy, in the same step.
        Mgr.AddToDestroyList(world);

        // Two frames run so that an entry left over from the repeated queuing would get its chance
        // to destroy the window a second time.
        _h.Frame();
        _h.Frame();
        Assert.Equal(1, pocket.Destroys);
        Assert.Equal(1, world.Destroys);
        Assert.Equal(1, _journal.Count(j => j == "destroy PocketFrame"));
    }

    [Fact]
    public void A_stale_window_reference_cannot_take_the_new_window_of_its_type_with_it()
    {
        var old = Create(GameFrameType.PocketFrame);
        Mgr.AddToDestroyList(old);
        _h.Frame();
        var fresh = (ProbeFrame)Mgr.CreateFrame(GameFrameType.PocketFrame)!;

        // Queuing by reference compares the window itself, not just its type. Matching by type
        // alone would destroy the fresh window here.
        Assert.False(Mgr.AddToDestroyList(old));
        _h.Frame();
        Assert.Same(fresh, Mgr.GetFrame(GameFrameType.PocketFrame));
        Assert.Equal(0, fresh.Destroys);
        Assert.Equal(1, old.Destroys);
    }

    [Fact]
    public void Queuing_what_is_not_held_reports_false()
    {
        Assert.False(Mgr.AddToDestroyList(GameFrameType.PocketFrame));
        Assert.False(Mgr.AddToDestroyList((GameFrame?)null));
        // This probe carries the name of a real type but never went through CreateFrame, so the
        // manager does not hold it.
        Assert.False(Mgr.AddToDestroyList(new ProbeFrame("PocketFrame", _journal)));
    }

    [Fact]
    public void Raising_uses_the_view_counter_and_keeps_sub_panels_one_step_above()
    {
        var w = Create(GameFrameType.PocketFrame, subPanels: 2);
        w.FlipToTop();
        int d = w.Panel!.Depth;
        // Raising takes the next value of the view counter: the panel gets 10001, both sub panels
        // 10002, and the counter ends at 10003. The next window raised therefore gets 10004, which
        // is d + 3.
        Assert.Equal(10001, d);
        Assert.All(w.Subs, s => Assert.Equal(d + 1, s.Depth));
        Assert.Equal(d + 2, Mgr.MaxViewDepth);
        Assert.Equal(d, w.FrameDepth);

        var other = Create(GameFrameType.ItemFrame);
        other.ShowWnd(true);
        Assert.Equal(d + 3, other.Panel!.Depth);
        // The comparison sorts front to back: the result is -1 when the first window lies higher.
        Assert.Equal(-1, GameFrameMgr.CompareFrameDepth(other, w));

        // Top-most: the top counter, sub panels untouched.
        w.SetTopMost();
        // Top-most windows draw from a counter of their own, far above the view counter, so w
        // passes the other window although that one was raised later.
        Assert.Equal(10000001, w.Panel.Depth);
        Assert.All(w.Subs, s => Assert.Equal(d + 1, s.Depth));
        Assert.Equal(1, GameFrameMgr.CompareFrameDepth(other, w));

        var bare = Create(GameFrameType.HelpFrame, withPanel: false);
        // Without a panel there is no depth to read; -1 puts such a window behind those that have
        // one.
        Assert.Equal(-1, bare.FrameDepth);
        Assert.Null(bare.transform);
        Assert.Equal(1, GameFrameMgr.CompareFrameDepth(bare, other));
    }

    [Fact]
    public void Raising_one_object_twice_raises_it_once()
    {
        var w = Create(GameFrameType.PocketFrame, subPanels: 2);
        int start = Mgr.MaxViewDepth;
        w.FlipToTop(w.Subs[0].GameObject);
        // The object raised last is already in front, so this call must not use up a depth. Once
        // another object has been raised in between, raising the first one counts again, as the
        // steps below show.
        w.FlipToTop(w.Subs[0].GameObject);
        Assert.Equal(start + 1, w.Subs[0].Depth);
        Assert.Equal(start + 1, Mgr.MaxViewDepth);

        w.FlipToTop(w.Subs[1].GameObject);
        w.FlipToTop(w.Subs[0].GameObject);
        Assert.Equal(start + 3, w.Subs[0].Depth);
        Assert.Equal(start + 2, w.Subs[1].Depth);
    }

    [Fact]
    public void Clicking_a_window_raises_it_above_the_others()
    {
        var a = Create(GameFrameType.PocketFrame);
        var b = Create(GameFrameType.ItemFrame);
        // The backgrounds are 200 wide, so a distance of 300 keeps them apart and the click on a
        // cannot land on b, which is in front at that moment.
        b.Root!.Transform.LocalPosition = new Vector3(300, 0, 0);
        a.FlipToTop();
        b.FlipToTop();
        Assert.True(b.FrameDepth > a.FrameDepth);

        _h.Click(a.Root!);
        Assert.True(a.FrameDepth > b.FrameDepth);
    }

    [Fact]
    public void The_frontmost_visible_window_with_a_strategy_decides_the_item_strategy()
    {
        using var warnings = new EventRecorder<tagGameEvent>(GameEventType.ItemEvent_CancelWarning);
        // With no window to decide, the answer falls back to the pocket and each such call
        // broadcasts the cancel event, hence two events for two calls. Calls that a window decides
        // add none, so the final count is 3.
        Assert.Equal(EItemStrategy.ItemPocket, Mgr.GetCurStrategy());
        Assert.Equal(EItemStrategy.ItemPocket, Mgr.GetCurStrategy());
        Assert.Equal(2, warnings.Seen.Count);

        var storage = Create(GameFrameType.StorageFrame);
        var shop = Create(GameFrameType.ShopShelfFrame);
        var plain = Create(GameFrameType.ChatFrame);
        storage.Strategy = EItemStrategy.ItemStorage;
        shop.Strategy = EItemStrategy.ItemShopVend;
        shop.FlipToTop();
        storage.FlipToTop();
        // The chat window is frontmost but was given no strategy, so the search has to pass over
        // it to the storage window behind.
        plain.FlipToTop();
        Assert.Equal(EItemStrategy.ItemStorage, Mgr.GetCurStrategy());

        storage.Root!.SetActive(false);
        Assert.Equal(EItemStrategy.ItemShopVend, Mgr.GetCurStrategy());
        shop.Root!.SetActive(false);
        Assert.Equal(EItemStrategy.ItemPocket, Mgr.GetCurStrategy());
        Assert.Equal(3, warnings.Seen.Count);
    }

    [Fact]
    public void Enter_outside_a_text_input_becomes_the_global_keyboard_event()
    {
        using var events = new EventRecorder<tagGameEvent>(GameEventType.GlobalKeyboardEvent);
        // Touching the singleton makes sure the manager exists before the keys are pressed.
        _ = Mgr;
        _h.Key(KeyCode.Return);
        _h.Key(KeyCode.KeypadEnter);
        _h.Key(KeyCode.A);
        _h.Key(KeyCode.Escape);
        Assert.Equal(2, events.Seen.Count);

        // With a text input selected, Enter belongs to the input.
        var go = new GameObject("Name_Input");
        go.Transform.SetParent(_h.Root.Transform, false);
        go.AddComponent<UIPanel>();
        var sprite = go.AddComponent<UISprite>();
        sprite.Width = 200; sprite.Height = 40;
        go.AddComponent<UICollider>();
        var input = go.AddComponent<UIInput>();
        _h.Click(go);
        Assert.True(input.IsSelected);
        _h.Key(KeyCode.Return);
        Assert.Equal(2, events.Seen.Count);
    }

    [Fact]
    public void The_name_index_keeps_the_first_object_of_a_name_inactive_ones_included()
    {
        var w = Create(GameFrameType.PocketFrame);
        var first = new GameObject("Slot");
        first.Transform.SetParent(w.Root!.Transform, false);
        first.AddComponent<UILabel>();
        first.SetActive(false);
        var nested = new GameObject("Slot");
        nested.Transform.SetParent(first.Transform, false);
        nested.AddComponent<UIButton>();
        // Initialize built the index before these objects existed, so it is collected again.
        w.CollectComponents(w.Root.Transform, true);

        Assert.Same(first, w.GetGameObject("Slot"));
        Assert.NotNull(w.GetComponent<UILabel>("Slot"));
        // The button sits on the nested Slot. The lookup goes by name to the first Slot and does
        // not search further for an object with a fitting component.
        Assert.Null(w.GetComponent<UIButton>("Slot"));
        Assert.Null(w.GetComponent<UILabel>("Missing"));
        Assert.Same(w.Root, w.GetGameObject("PocketFrame"));
    }

    [Fact]
    public void Drag_data_clears_to_nothing_dragged()
    {
        // The drag data is static and outlives a test, so it is filled with values other than the
        // cleared ones before Clear is checked.
        DragDropData.DragType = EDragType.EDT_Item;
        (DragDropData.Data2, DragDropData.Data3, DragDropData.Data4) = (5, 2, 1001);
        DragDropData.Clear();
        Assert.Equal((EDragType.EDT_Null, 0, 0, 0), (DragDropData.DragType, DragDropData.Data2, DragDropData.Data3, DragDropData.Data4));
    }
}
