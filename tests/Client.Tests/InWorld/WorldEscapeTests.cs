using Client.Frames;
using Client.Tests.Roles;
using Engine.Core;

namespace Client.Tests.InWorld;

/// <summary>Escape goes to the topmost open window, else to the system menu; the close button opens the menu.</summary>
public sealed class WorldEscapeTests : ClientTest, IDisposable
{
    private readonly ClientStage _s = new();
    private readonly List<string> _closed = [];

    /// <summary>
    /// Accepts an Escape only while Visible, and clears that flag as it does, so the next press
    /// must find another window. ShowWnd only records its argument in Shown and leaves Visible
    /// alone; a test can thus tell that a window was asked to show.
    /// </summary>
    private sealed class Probe(string name, int depth, bool visible, List<string> closed) : Frames.GameFrame
    {
        public bool Visible = visible;
        public bool Shown;
        public override void Initialize() { }
        public override bool EscCancel()
        {
            if (!Visible) return false;
            closed.Add(name);
            Visible = false;
            return true;
        }
        public override bool IsVisible() => Visible;
        public override int FrameDepth => depth;
        public override void ShowWnd(bool visible) => Shown = visible;
    }

    public void Dispose() => _s.Dispose();

    private Client.World.WorldFrame Open(params (GameFrameType Type, int Depth, bool Visible)[] frames)
    {
        // Factories are registered before the world frame is created, so a request for one of
        // these types gets a probe. Each pass has its own type, depth and visible, so a factory
        // run later still builds its own window.
        foreach (var (type, depth, visible) in frames)
            GameFrameMgr.RegisterFrameClass(type, () => new Probe(type.ToString(), depth, visible, _closed));
        // The menu is registered but not created here: a test creates it itself or expects the
        // world frame to do so. Its depth of 9000 puts it above the other probes.
        GameFrameMgr.RegisterFrameClass(GameFrameType.SysOptionMenuFrame, () => new Probe("menu", 9000, true, _closed));
        var world = Assert.IsType<Client.World.WorldFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldFrame));
        foreach (var (type, _, _) in frames) GameFrameMgr.Instance.CreateFrame(type);
        return world;
    }

    [Fact]
    public void Escape_closes_the_menu_first_then_the_deepest_window_and_opens_the_menu_when_only_the_hud_is_left()
    {
        var world = Open((GameFrameType.StorageFrame, 100, true), (GameFrameType.EquipmentFrame, 300, true), (GameFrameType.MiniMapFrame, 900, true));
        GameFrameMgr.Instance.CreateFrame(GameFrameType.SysOptionMenuFrame);
        // The second argument tells a press (true) from a release; a release must close nothing.
        world.HandleESC(0, false);
        Assert.Empty(_closed);
        world.HandleESC(0, true);
        Assert.Equal(["menu"], _closed);

        // Two presses close depth 300, then depth 100. The map at 900 is deeper than both, yet is
        // passed over.
        world.HandleESC(0, true);
        world.HandleESC(0, true);
        Assert.Equal(["menu", "EquipmentFrame", "StorageFrame"], _closed);

        // Only the always-there map is open: the menu (closed but held) is not opened twice.
        GameFrameMgr.Instance.AddToDestroyList(GameFrameType.SysOptionMenuFrame);
        // Update carries out the queued removal, so the menu found after the next press is one
        // that press created. The count staying at 3 shows the map was again left alone.
        GameFrameMgr.Instance.Update();
        world.HandleESC(0, true);
        Assert.NotNull(GameFrameMgr.Instance.GetFrame(GameFrameType.SysOptionMenuFrame));
        Assert.Equal(3, _closed.Count);
    }

    [Fact]
    public void Escape_in_an_open_drop_down_closes_the_list_and_leaves_its_window_open()
    {
        var world = Open((GameFrameType.StorageFrame, 100, true));
        var go = new Engine.Scene.GameObject("Quality_PopupList");
        go.Transform.SetParent(_s.Root.Transform, false);
        go.AddComponent<Engine.UI.UISprite>();
        var list = go.AddComponent<Engine.UI.UIPopupList>();
        list.AddItem("Low");
        list.AddItem("High");
        list.Open();
        Assert.True(list.IsOpen);
        world.HandleESC(0, true);
        Assert.False(list.IsOpen);
        Assert.Empty(_closed);
        // The next Escape is the window's again.
        world.HandleESC(0, true);
        Assert.Equal(["StorageFrame"], _closed);
    }

    [Fact]
    public void The_close_button_in_the_world_shows_the_menu_and_keeps_running_until_the_world_closes()
    {
        var world = Open();
        // The quit request is judged during the next host frame, hence the RunFrame before each
        // check of Stopped.
        Application.Quit();
        _s.Host.RunFrame();
        Assert.False(_s.Host.Stopped);
        Assert.True(((Probe)GameFrameMgr.Instance.GetFrame(GameFrameType.SysOptionMenuFrame)!).Shown);

        // CancelEvent ends the world frame's hold on quitting, so the same request now stops the
        // host.
        world.CancelEvent();
        Application.Quit();
        _s.Host.RunFrame();
        Assert.True(_s.Host.Stopped);
    }

    [Fact]
    public void The_close_button_opens_the_system_menu_whose_leave_button_is_the_way_out()
    {
        Assert.IsType<Client.World.WorldFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldFrame));
        Application.Quit();
        _s.Host.RunFrame();
        Assert.False(_s.Host.Stopped);
        var menu = Assert.IsType<Client.Hud.SysOptionMenuFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.SysOptionMenuFrame));
        // Logout brings up the quit window, and its click stops the host although the world frame
        // is still open and CancelEvent was not called.
        menu.Logout(Client.Hud.ELogoutType.ELOT_QuitGame);
        Assert.IsType<Client.Hud.QuitFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.QuitFrame)).OnQuitClick();
        _s.Host.RunFrame();
        Assert.True(_s.Host.Stopped);
    }
}
