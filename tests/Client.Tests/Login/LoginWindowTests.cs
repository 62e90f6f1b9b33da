using System.Xml.Linq;
using Client.Frames;
using Client.Login;
using Client.Net;
using Client.Tests.GameFrame;
using DevServer.Login;
using DevServer.Protocol;
using Engine.Scene;
using Engine.UI;
using ELoginState = Client.Login.LoginFrame.ELoginState;

namespace Client.Tests.Login;

/// <summary>Role selection's stand-in: the hand-over is observable as this window being created.</summary>
internal sealed class StubRoleSelect : Client.Frames.GameFrame
{
    /// <summary>
    /// Static, since the frame manager makes the instance through a factory and a test has no
    /// reference to count on.
    /// </summary>
    public static int Created;
    public override void Initialize() => Created++;
    public override bool EscCancel() => false;
    public override bool IsVisible() => true;
}

/// <summary>The login and server-select windows on the headless UI with the repository's layouts.</summary>
[Collection("Net")]
public class LoginWindowTests : ClientTest, IDisposable
{
    private readonly BoxFixture _f = new();
    private readonly MemoryNetwork _network = new();
    private readonly SocketInstance _socket;
    private LoginService? _service;
    private readonly List<string> _opened = [];
    /// <summary>Whether the stand-in browser starts.</summary>
    private bool OpenWorks = true;
    private int _quits;

    public LoginWindowTests()
    {
        _ = RoleConfig.Instance;
        // Connections go through the in-memory network, so only a service built on the same
        // _network can be reached.
        _socket = new SocketInstance { ConnectionFactory = _network.Connect };
        foreach (var (k, v) in LoginHarness.Texts) Client.Data.StringTable.Instance.DataList[k] = v;
        Client.Data.StringTable.Instance.DataList["SelectServer1"] = "T:Enter";
        var shell = TestShell.Install();
        // Records the address before answering, so a failed start is still seen as an attempt.
        // OpenWorks is read at the time of the call, which lets a test change it after the window
        // is open.
        shell.Open = url => { _opened.Add(url); return OpenWorks; };
        shell.OnQuit = () => _quits++;
        // xUnit makes a new instance of this class for each test, but the static count survives,
        // so it has to start again from 0 here.
        StubRoleSelect.Created = 0;
        _f.H.Register(GameFrameType.SelectRoleFrame, () => new StubRoleSelect());
        _f.H.Host.AddFrameCallback(_socket.Update);
        _socket.HeartTick = int.MaxValue / 2;
    }

    public void Dispose()
    {
        // The update after the disconnect lets the socket work off the closing while the service
        // and the UI still exist; both are disposed only afterwards.
        try { _socket.Disconnect(); _socket.Update(); } catch (Exception) { }
        _service?.Dispose();
        _f.Dispose();
    }

    private string DataFile(string rel) => Path.Combine(_f.Data.Root, rel);

    private void Put(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DataFile(rel))!);
        File.WriteAllText(DataFile(rel), text);
    }

    /// <summary>
    /// One row of the server list. The id is what a last login is matched by, and rank decides the
    /// order of lines and groups.
    /// </summary>
    private static string Line(string server, string line, int rank, int port, int id) =>
        $"<item server=\"{server}\" line=\"{line}\" rank=\"{rank}\" ip=\"127.0.0.1\" port=\"{port}\" id=\"{id}\"/>";

    private LoginFrame Open()
    {
        var frame = (LoginFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.LoginFrame)!;
        // The test's socket has to be in place before the first frame runs and before anything can
        // connect.
        frame.Sequence.Socket = _socket;
        _f.H.Frame();
        return frame;
    }

    /// <summary>Frames until the condition holds; the in-memory server answers within a frame or two.</summary>
    private void Until(Func<bool> condition, string what)
    {
        // The condition is tested before each frame, so one that already holds costs no frame;
        // after 200 frames without it the wait fails.
        for (int frames = 0; !condition(); frames++)
        {
            if (frames >= LoginHarness.MaxPumps) throw new TimeoutException($"no {what} after {frames} frames");
            _f.H.Frame();
        }
    }

    [Fact]
    public void TheLayoutsHoldEveryChildTheWindowsLookUp()
    {
        var frame = Open();
        // LayoutMisses collects names that a window looked up and did not find in its layout, so
        // it must be empty after each of the two windows is created.
        Assert.Empty(FrameHarness.Mgr.LayoutMisses.All);
        Assert.All(frame.Keys, k => Assert.NotNull(k));
        // The keys carry the ten digits and 26 letters, shuffled.
        Assert.Equal("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ", string.Concat(frame.Keys.Select(k => k!.Text).Order(StringComparer.Ordinal)));
        Assert.Empty(_f.H.Errors);

        var select = (ServerSelectFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ServerSelectFrame)!;
        Assert.Empty(FrameHarness.Mgr.LayoutMisses.All);
        Assert.All(select.m_pZone, t => Assert.NotNull(t));
        Assert.All(select.m_pGameLine, t => Assert.NotNull(t));
        Assert.Null(select.GetGameObject("serverZone_Checkbox"));
        Assert.Equal("T:Enter", select.GetComponent<UIButton>("login_Button")!.Text);
    }

    [Fact]
    public void TypingAndClickingLoginHandsOverToRoleSelection()
    {
        _service = new LoginService(new LoginServiceOptions
        {
            LoginPorts = [0, 0], GatePort = 0, AccountsFile = DataFile("dev/accounts.xml"), HashIterations = 1000, Network = _network,
        });
        // The service was asked for port 0, so the ports it really got are read back before the
        // server list can name them.
        var (a, b) = (_service.LoginServers[0].Port, _service.LoginServers[1].Port);
        Put("launcher/serverinfo.xml", "<root>" + Line("East", "E1", 1, a, 11) + Line("West", "W1", 1, b, 21) + "</root>");
        var frame = Open();
        var popup = frame.GetComponent<UIPopupList>("Server_PopupList")!;
        Assert.Equal(["East", "West"], popup.Items);
        // Picks West, the second group, so that the saved id 21 below proves the choice was used
        // and not just the default.
        popup.Select(1, true);

        // The click gives the box the focus, and typed text goes to the focused box; without the
        // second click the password would land in the account.
        _f.H.Click(frame.GetGameObject("AccountEdit_Input")!);
        _f.H.Type("Player");
        _f.H.Click(frame.GetGameObject("PwdEdit_Input")!);
        _f.H.Type("player123");
        Assert.Equal(("Player", "player123"), (frame.AccountText, frame.PasswordText));
        _f.H.Click(frame.GetGameObject("Login_Button")!);
        Until(() => StubRoleSelect.Created == 1, "role selection");
        Assert.Equal(ELoginState.ELS_GameServer, frame.m_eState);
        // The login window is still to be removed when role selection has been created; one more
        // frame completes the change.
        _f.H.Frame();
        Assert.Null(FrameHarness.Mgr.GetFrame(GameFrameType.LoginFrame));
        Assert.NotNull(FrameHarness.Mgr.GetFrame(GameFrameType.SelectRoleFrame));
        Assert.True(_socket.Connected); // role selection goes on on the gate connection

        var row = XDocument.Load(DataFile("config/lastlogin.xml")).Root!.Elements().Single();
        // The id is that of West's line, the typed "Player" is stored in lower case, and the
        // password attribute is there but empty.
        Assert.Equal(
            ("21", "player", "1", ""),
            ((string)row.Attribute("id")!, (string)row.Attribute("account_name")!, (string)row.Attribute("save_account")!,
                (string)row.Attribute("account_password")!));

        // The next window preselects the last group and prefills the remembered account.
        var again = Open();
        Assert.Equal(1, again.GetComponent<UIPopupList>("Server_PopupList")!.SelectedIndex);
        Assert.Equal("player", again.AccountText);
        Assert.Equal("", again.PasswordText);
    }

    [Fact]
    public void ForgettingTheAccountWritesSaveAccountZeroAndNoPrefill()
    {
        // Nothing listens on the port, so the attempt ends in ConnectFail. The last login is on
        // disk all the same, so saving does not depend on a successful login.
        Put("launcher/serverinfo.xml", "<root>" + Line("Dead", "D1", 1, _network.UnusedPort(), 5) + "</root>");
        var frame = Open();
        frame.GetComponent<UIToggle>("RememberAcc_Checkbox")!.Value = false;
        frame.AccountText = "someone";
        frame.PasswordText = "pw1";
        frame.OnConnectEvent();
        Until(() => frame.GetComponent<UILabel>("State_Label")!.Text == "T:ConnectFail", "ConnectFail");
        var row = XDocument.Load(DataFile("config/lastlogin.xml")).Root!.Elements().Single();
        Assert.Equal("0", (string)row.Attribute("save_account")!);
        Assert.DoesNotContain("pw1", File.ReadAllText(DataFile("config/lastlogin.xml")));
        // After a failure the button must be usable again, or the player could not retry.
        Assert.True(frame.GetComponent<UIButton>("Login_Button")!.IsEnabled);
    }

    [Fact]
    public void GroupsAreOrderedByRankAndTheLaterGroupWithTheLastLineIsPreselected()
    {
        // Groups rank by their first row in the file: Five 5, Three 4, One 1, and this window
        // lists the highest first. Id 7 is carried by both One and Three, so the preselection has
        // to decide between index 1 and index 2.
        Put("launcher/serverinfo.xml", "<root>" + Line("One", "1a", 1, 1, 7) + Line("Five", "5a", 5, 1, 8) + Line("Three", "3b", 4, 1, 9)
            + Line("Three", "3a", 3, 1, 7) + Line("Five", "5b", 2, 1, 10) + "</root>");
        Put("config/lastlogin.xml", "<root><item id=\"7\"/></root>");
        var frame = Open();
        var popup = frame.GetComponent<UIPopupList>("Server_PopupList")!;
        Assert.Equal(["Five", "Three", "One"], popup.Items);
        // Three at index 1 and One at index 2 both hold id 7; the later one wins.
        Assert.Equal(2, popup.SelectedIndex);
        Assert.Equal(2, frame.Sequence.m_ServerID);
        // The popup's own label is the top bar: it names the chosen group from the first start on.
        var shown = popup.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal("One", shown.Text);
        popup.Select(0, true);
        Assert.Equal("Five", shown.Text);
        // Lines ascend by rank; a group takes the rank of its first line.
        Assert.Equal(["5b", "5a"], frame.Sequence.m_ServerList[0].LineList.Select(l => l.Name));
        Assert.Equal(["3a", "3b"], frame.Sequence.m_ServerList[1].LineList.Select(l => l.Name));
        // The first line here means the first in the file, 3b with rank 4, and not 3a with rank 3,
        // which leads once the lines are sorted.
        Assert.Equal(4, frame.Sequence.m_ServerList[1].Rank);
    }

    [Fact]
    public void WithoutAServerListTheWindowSaysSoAndStaysUsable()
    {
        // No server list was written, so the window opens with nothing to choose from.
        var frame = Open();
        var hint = frame.GetComponent<UILabel>("State_Label")!;
        Assert.Equal("T:ServerListEmpty", hint.Text);
        frame.AccountText = "player";
        frame.PasswordText = "pw1";
        _f.H.Click(frame.GetGameObject("Login_Button")!);
        // A click with both boxes filled in must end at the same hint, without an attempt to
        // connect.
        Assert.Equal("T:ServerListEmpty", hint.Text);
        Assert.True(frame.GetComponent<UIInput>("AccountEdit_Input")!.IsEnabled);
        Assert.Empty(_f.H.Errors);
    }

    [Fact]
    public void TheOnScreenKeyboardWritesThePasswordAndSwitchesCase()
    {
        var frame = Open();
        var panel = frame.GetGameObject("LoginKey_Container")!;
        Assert.False(panel.ActiveSelf);
        frame.GetComponent<UIToggle>("SmallKeyboard_Checkbox")!.Value = true;
        Assert.True(panel.ActiveSelf);
        // Keys are shuffled, so they are found by their text. The objects are kept because that
        // text changes with the case.
        var keyA = frame.Keys.First(k => k!.Text == "A")!;
        var key7 = frame.Keys.First(k => k!.Text == "7")!;
        _f.H.Click(keyA.GameObject);
        _f.H.Click(key7.GameObject);
        Assert.Equal("A7", frame.PasswordText);
        Assert.Equal("", frame.AccountText);
        // Switching the case relabels letters only: A becomes a while 7 stays. LetterTab then
        // flips it back.
        frame.GetComponent<UIToggle>("CurrentBtn_Checkbox")!.Value = true;
        Assert.Equal("a", keyA.Text);
        Assert.Equal("7", key7.Text);
        frame.LetterTab();
        Assert.Equal("A", keyA.Text);
        // By now the password holds text and the account is still empty, so the login below fails
        // on the account box.
        _f.H.Click(keyA.GameObject);
        // Short input puts the keyboard away and gives the focus to the box at fault.
        frame.OnConnectEvent();
        _f.H.Frame();
        Assert.Equal("T:AccountEmpty", frame.GetComponent<UILabel>("State_Label")!.Text);
        Assert.False(panel.ActiveSelf);
        Assert.True(frame.GetComponent<UIInput>("AccountEdit_Input")!.IsSelected);
    }

    [Fact]
    public void TheOnScreenKeyboardsKeysAndCaseToggleStayClearOfEachOtherAndOfTheBottomBar()
    {
        var frame = Open();
        frame.GetComponent<UIToggle>("SmallKeyboard_Checkbox")!.Value = true;
        var panel = frame.GetGameObject("LoginKey_Container")!;
        // Goes one level deep only, which is why the toggle's caption, a child of the toggle, is
        // added separately below.
        static IEnumerable<GameObject> Children(GameObject o) => Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).GameObject);
        // Each key's face, and the case toggle's box and caption.
        var toggle = frame.GetGameObject("CurrentBtn_Checkbox")!;
        var parts = Children(panel).SelectMany(o => o.GetComponents<UIWidget>())
            .Concat(Children(toggle).Where(c => c.Name == "Label").Select(c => c.GetComponent<UIWidget>()!))
            .Select(w => (w.GameObject.Name + "/" + w.GetType().Name, w.WorldRect)).ToList();
        // 36 keys plus the toggle's box and its caption make 38. The check also keeps the loops
        // from passing on an empty list.
        Assert.True(parts.Count >= 38);
        // Starting j at i + 1 compares each pair once and no part with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                // In a WorldRect X and Y are the lower bounds, Z and W the upper ones. The
                // comparisons are strict, so parts that share an edge, such as one ending at 10
                // and the next starting at 10, do not overlap.
                bool overlap = ra.X < rb.Z && rb.X < ra.Z && ra.Y < rb.W && rb.Y < ra.W;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        var box = panel.GetComponent<UIWidget>()!.WorldRect;
        var bar = frame.GetGameObject("Bottom_Picture")!.GetComponent<UIWidget>()!.WorldRect;
        // Y grows upwards: the keyboard's lower edge must be at or above the bar's upper edge.
        Assert.True(box.Y >= bar.W, $"the keyboard ({box.Y}) reaches into the bottom bar ({bar.W})");
        foreach (var (name, r) in parts) Assert.True(r.X >= box.X && r.Z <= box.Z && r.Y >= box.Y && r.W <= box.W, name + " sticks out of the keyboard");
    }

    /// <summary>
    /// Just http and https addresses reach the browser; for a file address, a script or a bare path
    /// the shell's Open must not be called at all, so the list stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/account", true)]
    [InlineData("http://127.0.0.1:7080/passport", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void OnlyWebAddressesOfTheLinksFileAreOpened(string url, bool opened)
    {
        Put("config/links.xml", $"<root><passport value=\"{url}\"/></root>");
        var frame = Open();
        frame.OnAccountEvent();
        Assert.Equal(opened ? [url] : [], _opened);
    }

    [Fact]
    public void WhereNoBrowserStartsTheHintGivesTheAccountPageAddress()
    {
        // The text has a {0} for the address, so the expected hint shows that the whole address
        // was filled in for the player to copy.
        Client.Data.StringTable.Instance.DataList["BrowserFailed"] = "T:BrowserFailed({0})";
        Put("config/links.xml", "<root><passport value=\"http://127.0.0.1:7080/passport\"/></root>");
        var frame = Open();
        OpenWorks = false;
        frame.OnAccountEvent();
        Assert.Equal("T:BrowserFailed(http://127.0.0.1:7080/passport)", frame.GetComponent<UILabel>("State_Label")!.Text);
    }

    [Fact]
    public void TheSettingsButtonIsEnabledAndEscapeDoesNotClose()
    {
        var frame = Open();
        var option = frame.GetComponent<UIButton>("Option_Button")!;
        Assert.True(option.IsEnabled);
        Assert.False(frame.EscCancel());
        // Exit goes through the shell's OnQuit, which here only counts, so the test process goes
        // on.
        _f.H.Click(frame.GetGameObject("Exit_Button")!);
        Assert.Equal(1, _quits);
    }

    [Theory]
    [InlineData(GameFrameType.LoginFrame)]
    [InlineData(GameFrameType.ServerSelectFrame)]
    public void TheFullScreenBackgroundSamplesOnlyOpaqueTexelsAwayFromTheTextureEdge(GameFrameType type)
    {
        // The scene of role selection stays behind these windows: filtering that reaches a clear
        // texel, or wraps round the texture's edge, lets it show through at the screen's borders.
        var frame = FrameHarness.Mgr.CreateFrame(type)!;
        // A frame runs first so that the window has been laid out before its texture and UVs are
        // read.
        _f.H.Frame();
        // The two windows name their background differently, so the second name is tried when the
        // first is absent.
        var bg = frame.GetComponent<UITexture>("Background")
            ?? frame.GetComponent<UITexture>("Background_Picture")!;
        var img = bg.Texture!;
        var uv = bg.UVRect;
        // Takes in one texel beyond the sampled area, as filtering blends neighbours. A UV
        // starting at 0 gives x0 = -1 and fails, one starting at texel 1 gives 0 and passes; on
        // the far side an end at Width gives x1 = Width and fails, while Width - 1 passes.
        int x0 = (int)MathF.Floor(uv.X * img.Width) - 1, y0 = (int)MathF.Floor(uv.Y * img.Height) - 1;
        int x1 = (int)MathF.Ceiling((uv.X + uv.Z) * img.Width), y1 = (int)MathF.Ceiling((uv.Y + uv.W) * img.Height);
        Assert.True(x0 >= 0 && y0 >= 0 && x1 < img.Width && y1 < img.Height, $"the background samples the texture's edge ({x0},{y0})-({x1},{y1})");
        // Both bounds are included. A texel has four bytes with alpha last, hence the + 3.
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                Assert.True(img.Rgba[(y * img.Width + x) * 4 + 3] == 255, $"texel ({x},{y}) is not opaque");
    }

    /// <summary>
    /// The cases sit at the edges of the bands: 30 and 31 differ, as do 70 and 71, and 100 is the
    /// last value of the top band. 0 and anything tested above 100 share one colour.
    /// </summary>
    [Theory]
    [InlineData(0, 0xACACAC)]
    [InlineData(1, 0x13CF00)]
    [InlineData(30, 0x13CF00)]
    [InlineData(31, 0xFFDE26)]
    [InlineData(70, 0xFF7800)]
    [InlineData(71, 0xFF0000)]
    [InlineData(100, 0xFF0000)]
    [InlineData(101, 0xACACAC)]
    public void LoadColoursOfTheServerSelectWindow(int status, int rgb) => Assert.Equal(rgb, ServerSelectFrame.GetWorldStatusColor(status));

    [Fact]
    public void TheServerSelectWindowListsGroupsAndLinesAndWritesTheLastLogin()
    {
        // Ranks fall as i rises: G0 has rank 13 and port 7000, G12 has rank 1 and port 7012. The
        // extra row gives G12 a second line of rank 20, which does not move the group, since its
        // first row sets its rank.
        var rows = string.Concat(Enumerable.Range(0, 13).Select(i => Line("G" + i, "L" + i, 13 - i, 7000 + i, 100 + i)));
        Put("launcher/serverinfo.xml", "<root>" + rows + Line("G12", "L12b", 20, 7100, 200) + "</root>");
        Put("config/lastlogin.xml", "<root><item id=\"200\"/></root>");
        var w = (ServerSelectFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ServerSelectFrame)!;
        // Ascending by rank: G12 (rank 1) first; thirteen groups, twelve toggles.
        Assert.Equal("G12", w.m_ServerList[0].Name);
        // With thirteen groups and twelve toggles the one ranked last, G0, gets none.
        Assert.Equal(12, w.m_pZone.Count(t => t!.GameObject.ActiveSelf));
        Assert.DoesNotContain(w.m_pZone, t => t!.Text == "G0");
        // The last login is shown: its line, its group checked and named.
        var last = w.GetComponent<UIToggle>("lastlogin_Checkbox")!;
        // Id 200 belongs to G12's second line, so L12b is shown and checked although L12 comes
        // first in the group.
        Assert.Equal(("L12b", true), (last.Text, last.Value));
        Assert.True(w.m_pZone[0]!.Value);
        Assert.Equal("G12", w.GetComponent<UILabel>("lastzone_Label")!.Text);
        Assert.Equal(2, w.m_pGameLine.Count(t => t!.GameObject.ActiveSelf));

        // PickLine chooses the line within the group. Fixing it at index 1 makes the result
        // predictable: L12b, port 7100, id 200.
        w.PickLine = _ => 1;
        w.ConfirmLogin();
        var row = XDocument.Load(DataFile("config/lastlogin.xml")).Root!.Elements().Single();
        Assert.Equal(("7100", "200", ""), ((string)row.Attribute("port")!, (string)row.Attribute("id")!, (string)row.Attribute("account_password")!));
        // The exchange of this window for the login window is complete after one more frame.
        _f.H.Frame();
        Assert.Null(FrameHarness.Mgr.GetFrame(GameFrameType.ServerSelectFrame));
        Assert.NotNull(FrameHarness.Mgr.GetFrame(GameFrameType.LoginFrame));
    }

    [Fact]
    public void ALastLoginNoLineCarriesHidesTheLastGroup()
    {
        Put("launcher/serverinfo.xml", "<root>" + Line("G", "L", 1, 7000, 1) + "</root>");
        // Id 99 matches no line, so group and line both stay at -1 and the label for the last
        // group is hidden.
        Put("config/lastlogin.xml", "<root><item id=\"99\"/></root>");
        var w = (ServerSelectFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ServerSelectFrame)!;
        Assert.False(w.GetGameObject("lastzone_Label")!.ActiveSelf);
        Assert.Equal((-1, -1), (w.m_ServerID, w.m_LineID));
        // With no group chosen the call returns without opening the login window, so this one must
        // still be there.
        w.ConfirmLogin(); // no group chosen: nothing happens
        Assert.NotNull(FrameHarness.Mgr.GetFrame(GameFrameType.ServerSelectFrame));
    }
}
