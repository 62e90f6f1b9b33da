/*
 * Drives CursorMgr through an EngineHost with scripted input and a fake clock, and checks its
 * state, its picture and the pointer position. The constructor resets and initializes the manager,
 * gives it a window and fills its pictures, so each test starts idle. A test then sets the state
 * directly or broadcasts Event_CursorActive, and calls Frame to let the host and then the manager
 * take a turn. Dispose resets the manager again.
 */
using Client.Hud;
using Client.Message;
using Engine.Backend;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Cursor;

public sealed class CursorMgrTests : ClientTest, IDisposable
{
    private static CursorMgr _mgr => CursorMgr.Instance;
    private readonly EngineHost _host;
    private readonly ScriptedInput _input;
    private readonly NullWindowBackend _window = new(800, 600);

    public CursorMgrTests()
    {
        _host = new EngineHost(_window, new NullRenderer(), new FakeClock(100), _input = new ScriptedInput());
        _mgr.Reset();
        _mgr.Initialize();
        _mgr.Window = _window;
        // The + 1 keeps picture 0 from having a width of zero and gives each picture a width of
        // its own.
        for (int i = 0; i < _mgr.m_hCursor.Length; i++) _mgr.m_hCursor[i] = new Image(i.ToString(), i + 1, 1);
    }

    public void Dispose() => _mgr.Reset();

    /// <summary>
    /// The host runs first so that the manager handles the input and time of this frame, not of the
    /// one before.
    /// </summary>
    private void Frame()
    {
        _host.RunFrame();
        _mgr.OnWindowsMsg();
    }

    /// <summary>
    /// Goes through the broadcast, so the manager's own listener is tested too. The default
    /// parameter 5 differs from the -1 reported after a cancel.
    /// </summary>
    private static void Activate(ECursorActiveName kind, int param = 5) =>
        TGameMessage.Broadcast(GameEventType.Event_CursorActive, new tagActiveCursorEvent { eCursor = kind, dwParam = param });

    /// <summary>
    /// kind is cast to ECursorActiveName or ECursorIdleName depending on state, so a number has
    /// meaning only together with its state. Two kinds may share a picture: active 22 and 23 do,
    /// and Mergebind comes from active 24 as well as idle 6.
    /// </summary>
    [Theory]
    [InlineData(ECursorState.Active, 21, ECursorDisplayType.Identify)]
    [InlineData(ECursorState.Active, 22, ECursorDisplayType.UseSpecilItem)]
    [InlineData(ECursorState.Active, 23, ECursorDisplayType.UseSpecilItem)]
    [InlineData(ECursorState.Active, 24, ECursorDisplayType.Mergebind)]
    [InlineData(ECursorState.Active, 20, ECursorDisplayType.Default)]
    [InlineData(ECursorState.Idle, 1, ECursorDisplayType.Attack)]
    [InlineData(ECursorState.Idle, 2, ECursorDisplayType.NPCTalk)]
    [InlineData(ECursorState.Idle, 3, ECursorDisplayType.NPCShop)]
    [InlineData(ECursorState.Idle, 4, ECursorDisplayType.PickGroundItem)]
    [InlineData(ECursorState.Idle, 5, ECursorDisplayType.Gather)]
    [InlineData(ECursorState.Idle, 6, ECursorDisplayType.Mergebind)]
    [InlineData(ECursorState.Idle, 0, ECursorDisplayType.Default)]
    public void PictureFollowsStateAndKind(ECursorState state, int kind, ECursorDisplayType expected)
    {
        _mgr.m_eCursorState = state;
        if (state == ECursorState.Active) _mgr.m_eActiveCursor = (ECursorActiveName)kind;
        else _mgr.m_eIdleCursor = (ECursorIdleName)kind;
        Assert.Equal(expected, _mgr.GetCursorDisplay());
        Frame();
        // The test pictures are (index + 1) pixels wide, so the width names the picture that was set.
        Assert.Equal((int)expected + 1, _window.Cursor!.Value.Width);
        Assert.Equal((0, 0), (_window.Cursor.Value.HotX, _window.Cursor.Value.HotY));
    }

    [Fact]
    public void AnActiveCursorIsKeptUntilResetAndNullIsIgnored()
    {
        Activate(ECursorActiveName.Null);
        Assert.Equal(ECursorState.Idle, _mgr.GetCursorState());
        Activate(ECursorActiveName.Gem, 42);
        // Gem is still held, so this message is dropped whole, its parameter 7 included; the same
        // message works once Change2IdleState has run.
        Activate(ECursorActiveName.Identify, 7);
        Assert.Equal((ECursorActiveName.Gem, 42), (_mgr.GetCursorActive(), _mgr.GetCursorActiveParam()));
        _mgr.Change2IdleState();
        Activate(ECursorActiveName.Identify, 7);
        Assert.Equal((ECursorState.Active, ECursorActiveName.Identify, 7), (_mgr.GetCursorState(), _mgr.GetCursorActive(), _mgr.GetCursorActiveParam()));
    }

    [Fact]
    public void RightButtonCancelsOnlyAfterTheGuardTime()
    {
        Frame();
        Activate(ECursorActiveName.Key);
        // 100 ms frames: the release lands 400 ms after activation, then 600 ms.
        for (int i = 0; i < 3; i++) Frame();
        // Button 1 is the right button. The release at 400 ms is ignored and the one at 600 ms
        // cancels, so the guard time must stay between the two for this test to hold.
        _input.Click(1);
        Frame(); Frame();
        Assert.Equal(ECursorState.Active, _mgr.GetCursorState());
        _input.Click(1);
        Frame(); Frame();
        Assert.Equal(ECursorState.Idle, _mgr.GetCursorState());
        Assert.Equal(-1, _mgr.GetCursorActiveParam());
    }

    [Fact]
    public void PictureIsSetOnlyWhenItChanges()
    {
        int sets = 0;
        var counting = new CountingWindow(() => sets++);
        // Swapped in before any frame has run, so the first picture is counted as well: one set
        // for it, one for Attack, and none for the repeated frames, 2 in all.
        _mgr.Window = counting;
        Frame(); Frame();
        _mgr.SetIdleCursor(ECursorIdleName.Attack);
        Frame(); Frame();
        Assert.Equal(2, sets);
    }

    [Fact]
    public void PointerOutsideTheWindowKeepsTheLastInsidePosition()
    {
        _input.MoveMouse(100, 100);
        Frame();
        // The manager measures y from the bottom edge: 100 from the top of a 600 high window gives
        // 600 - 100 = 500.
        Assert.Equal(new System.Numerics.Vector3(100, 500, 0), _mgr.GetCursorPos());
        _input.MoveMouse(900, 100);
        Frame();
        Assert.False(_mgr.IsInClientRect());
        Assert.Equal(new System.Numerics.Vector3(100, 500, 0), _mgr.GetCursorPos());
        // The far corner still counts as inside, so the position moves on to x 800 and y 600 - 600
        // = 0.
        _input.MoveMouse(800, 600);
        Frame();
        Assert.Equal(new System.Numerics.Vector3(800, 0, 0), _mgr.GetCursorPos());
    }

    [Fact]
    public void CursorPicturesDecodeFromPng()
    {
        // A 2x2 RGBA picture with an Up-filtered second row.
        byte[] rows = [0, 255, 0, 0, 255, 0, 255, 0, 128, 2, 0, 0, 255, 0, 0, 0, 0, 127];
        var png = TinyPng.Make(2, 2, rows);
        var img = CursorImage.DecodePng(png, "0")!;
        // Filter 2 adds the byte above to each stored byte: the second row's first pixel is 0+255,
        // 0+0, 255+0, 0+255, and the last alpha is 127+128 = 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 255, 0, 255, 255, 0, 255, 0, 255 }, img.Rgba);
        // Twenty bytes end just after the width in the IHDR chunk, so even the header is
        // incomplete.
        Assert.Null(CursorImage.DecodePng(png[..20], "cut"));
        Assert.Null(CursorImage.DecodePng([1, 2, 3], "junk"));

        // The same stored bytes make one picture (a map change shows its pictures again); other bytes under the name a new one.
        Assert.Same(CursorImage.From(png, "shared"), CursorImage.From(png, "shared"));
        // The clone has equal contents but is another array, so the picture is shared by array
        // identity and not by comparing bytes.
        var patched = (byte[])png.Clone();
        Assert.NotSame(CursorImage.From(png, "shared"), CursorImage.From(patched, "shared"));
        Assert.Null(CursorImage.From(png[..20], "shared-cut"));
    }

    private sealed class CountingWindow(Action onSet) : IWindowBackend
    {
        public int Width => 800;
        public int Height => 600;
        public bool CloseRequested => false;
        public void Open(int width, int height, string title) { }
        public void ClearCloseRequest() { }
        public void SetTitle(string title) { }
        public void SetTargetFrameRate(int fps) { }
        public void SetCursor(byte[]? rgba, int width, int height, int hotX, int hotY) => onSet();
        public bool TakeScreenshot(string path) => false;
        public void Dispose() { }
    }
}
