/*
 * Runs LoginSequence through LoginHarness, which supplies a fake view, a socket and a login
 * service with three login servers and a gate. A test fills in the view, calls OnConnectEvent,
 * then either pumps with Until, during which the clock stands still, or moves time with Frame, so
 * time-outs are crossed by exact amounts. Failures are mostly switched on through the service's
 * Refusals before connecting. Results are read from the view's hint and the sequence's state, from
 * the records the gate session kept, and from the log and last-login file. The network is in
 * memory unless a case passes tcp as true.
 */
using System.Xml.Linq;
using Client.Login;
using DevServer.Records;
using ELoginState = Client.Login.LoginFrame.ELoginState;

namespace Client.Tests.Login;

/// <summary>The real client's login sequence against the development server's login servers and gate over loopback.</summary>
[Collection("Net")]
public class LoginSequenceTests : ClientTest
{
    /// <summary>
    /// Command ids as ushort, the type in which the harness's Received looks up a session's
    /// records.
    /// </summary>
    private const ushort Version = (ushort)ClientMessage.CM_VERSION;
    private const ushort IdPass = (ushort)ClientMessage.CM_IDPASS;

    /// <summary>
    /// The same login runs once in memory and once over loopback TCP, so the real socket path is
    /// covered as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAccountIsAcceptedThroughTheLoginServerAndTheGate(bool tcp)
    {
        using var h = new LoginHarness(tcp: tcp);
        h.Seq.m_bSave = true;
        // Index 1 is the group "West", whose single line is the third login server. The harness
        // uses a line's port as its id, which is why the saved id is compared with that server's
        // port further down.
        h.Seq.m_ServerID = 1;
        // The capital letter and the pasted line break must both be gone by the time the account
        // is sent: the gate receives "player".
        h.Type("Player\r\n", "player123");
        h.Seq.OnConnectEvent();
        // Checked before anything is pumped: OnConnectEvent itself changes the state, shows the
        // waiting text and locks the window.
        Assert.Equal(ELoginState.ELS_Connect, h.Seq.m_eState);
        Assert.Equal("T:WaitAuth", h.View.Hint);
        Assert.False(h.View.Enabled);
        h.Until(() => h.View.RoleSelectionOpened == 1, "acceptance");
        Assert.Equal(ELoginState.ELS_GameServer, h.Seq.m_eState);

        var gate = h.GateSession();
        var version = h.Received(gate, Version, 1).Single().ReadCommand<tagNC_Version>();
        Assert.Equal((8, 1, 5), (version.Version, version.Nation, version.Device));
        // The harness's device identity has eight bytes, 1 to 8. Six of them are sent and the last
        // two places of the MAC stay zero.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 0, 0 }, version.MAC);
        // The code is recomputed from the MAC as it arrived and the sequence's own check code, so
        // a MAC changed after the code was made would fail here.
        Assert.Equal(LoginCheckCode.Session(version.MAC, h.Seq.m_CheckCode), version.NewCheckCode);
        var join = h.Received(gate, IdPass, 1).Single().ReadCommand<tagNC_JoinGame>();
        Assert.Equal(("player", "player123"), (join.Account, join.Password));
        // Version first, then the account, on the gate connection.
        Assert.True(gate.Received.ToList().FindIndex(p => p.Command == Version) < gate.Received.ToList().FindIndex(p => p.Command == IdPass));

        // The password has left the box; the last login remembers the account and the line, never the password.
        Assert.Equal("", h.View.PasswordText);
        var row = XDocument.Load(h.Files.Data("config/lastlogin.xml")).Root!.Elements().Single();
        Assert.Equal("player", (string)row.Attribute("account_name")!);
        Assert.Equal("1", (string)row.Attribute("save_account")!);
        Assert.Equal("", (string)row.Attribute("account_password")!);
        Assert.Equal(h.Service.LoginServers[2].Port, (int)row.Attribute("id")!);
        // An empty password attribute is not enough: the whole file and the log are searched, so
        // the password cannot turn up under another name.
        Assert.DoesNotContain("player123", File.ReadAllText(h.Files.Data("config/lastlogin.xml")));
        Assert.DoesNotContain(h.Files.Log, l => l.Contains("player123"));
        Assert.Equal("West", h.Config.LastloginArg.ServerName);
    }

    [Fact]
    public void ARefusedPasswordCanBeCorrectedOnTheSameGateConnection()
    {
        using var h = new LoginHarness();
        h.Type("player", "wrong");
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.Hint == "T:ProofResult_1", "the refusal");
        // The state stays at ELS_SentLogin while the window is unlocked. That pairing lets the
        // next OnConnectEvent send the account again on the open connection instead of starting
        // over at a login server.
        Assert.True(h.View.Enabled);
        Assert.Equal(ELoginState.ELS_SentLogin, h.Seq.m_eState);

        h.View.PasswordText = "player123";
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.RoleSelectionOpened == 1, "acceptance");
        var gate = h.GateSession();
        // One version record, two account records and one session together show that the second
        // try neither reconnected nor repeated the version.
        Assert.Single(h.Received(gate, Version, 1));
        Assert.Equal(2, h.Received(gate, IdPass, 2).Count);
        Assert.Single(h.Service.Gate.Sessions);
    }

    /// <summary>
    /// The wrong password is really typed here, while the account in use is forced through Refusals
    /// with a correct password.
    /// </summary>
    [Theory]
    [InlineData("wrong password")]
    [InlineData("account in use")]
    public void A_refusal_stays_on_screen_past_the_gate_time_out_and_is_logged(string refusal)
    {
        using var h = new LoginHarness();
        if (refusal == "account in use") h.Service.Refusals.AccountInUse = true;
        h.Type("player", refusal == "wrong password" ? "wrong" : "player123");
        h.Seq.OnConnectEvent();
        string text = refusal == "wrong password" ? "T:ProofResult_1" : "T:ProofResult_2";
        h.Until(() => h.View.Hint == text, "the refusal");

        // No answer is awaited any more, so the gate's time-out does not replace the reason.
        h.Frame(LoginSequence.GateTimeout + 2_000);
        Assert.Equal(text, h.View.Hint);
        Assert.True(h.View.Enabled);
        Assert.Contains(h.Files.Log, l => l.StartsWith("Login: refused by the gate", StringComparison.Ordinal));
        // "wrong" is the password typed in the first case, so the log line may not use that word
        // for the reason either.
        Assert.DoesNotContain(h.Files.Log, l => l.Contains("wrong") || l.Contains("player123"));
    }

    /// <summary>
    /// An unknown account shows the same text as a wrong password, so the hint does not tell the
    /// two apart. The wrong-password case is forced by the switch although the typed password is
    /// correct.
    /// </summary>
    [Theory]
    [InlineData("wrong password", "T:ProofResult_1")]
    [InlineData("account in use", "T:ProofResult_2")]
    [InlineData("unknown account", "T:ProofResult_1")]
    public void EachRefusalShowsItsText(string refusal, string text)
    {
        using var h = new LoginHarness();
        if (refusal == "wrong password") h.Service.Refusals.WrongPassword = true;
        if (refusal == "account in use") h.Service.Refusals.AccountInUse = true;
        h.Type(refusal == "unknown account" ? "nobody" : "player", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.Hint == text, text);
        Assert.Equal(0, h.View.RoleSelectionOpened);
    }

    [Fact]
    public void ASecondClientWithTheSameAccountIsRefusedWhileTheFirstIsOn()
    {
        using var h = new LoginHarness();
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.RoleSelectionOpened == 1, "first login");

        // A separate socket on the first one's connection factory, so both clients reach the same
        // in-memory service.
        var other = new Client.Net.SocketInstance { ConnectionFactory = h.Socket.ConnectionFactory };
        var view2 = new FakeLoginView { AccountText = "player", PasswordText = "player123" };
        // The first sequence stops listening before the second starts, the same order NewSequence
        // keeps. Its socket stays connected, and that is what keeps the account in use.
        h.Seq.RemoveListeners();
        var seq2 = new LoginSequence(view2) { Socket = other, Config = h.Config, m_ServerList = h.Seq.m_ServerList, DeviceIdentity = () => [9, 9, 9, 9, 9, 9] };
        seq2.AddListeners();
        try
        {
            seq2.OnConnectEvent();
            // The default pump would update the first sequence. This one updates the second
            // sequence and both sockets, so the first connection stays served while the second is
            // refused.
            h.Until(() => view2.Hint == "T:ProofResult_2", "the second client's refusal", () => { seq2.Update(); other.Update(); h.Socket.Update(); });
        }
        finally
        {
            // The harness's Dispose cleans up its own sequence and socket; the second pair has to
            // be released here, even when the wait times out.
            seq2.RemoveListeners();
            other.Disconnect();
        }
    }

    [Fact]
    public void AVersionRefusalStaysOnScreenAndTheClientQuitsAfterItsDelay()
    {
        using var h = new LoginHarness();
        // The client reports version 8, so a minimum of 9 refuses it.
        h.Service.Refusals.MinVersion = 9;
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.Seq.m_eState == ELoginState.ELS_Launcher, "the version refusal");
        Assert.Equal("T:VersionLow", h.View.Hint);
        Assert.False(h.View.Enabled);
        int start = h.Seq.m_dwStateTime;

        // The gate drops the connection: the refusal text stays.
        h.GateSession().Close();
        // Frame adds the clock's own step to the given time. Taking off what has passed since the
        // state began, and 34 ms for that step, stops just short of thirty seconds, where the
        // client must not have quit. The two short frames that follow go past the limit, and the
        // count of 1 also shows that Quit is not called again.
        h.Frame(29_999 - (h.Now - start) - 34);
        Assert.Equal(0, h.View.QuitCalls);
        h.Frame(10);
        h.Frame();
        Assert.Equal(1, h.View.QuitCalls);
        Assert.Equal("T:VersionLow", h.View.Hint);
        // Hints keeps all texts shown so far, so a disconnect text that appeared briefly and was
        // then replaced would still be found.
        Assert.DoesNotContain(h.View.Hints, t => t.StartsWith("T:DisconnectServer"));
    }

    [Fact]
    public void AGateThatNeverAnswersEndsTheLoginAfterFifteenSeconds()
    {
        using var h = new LoginHarness();
        h.Service.Refusals.GateSilent = true;
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.Seq.m_eState == ELoginState.ELS_SentLogin, "records sent");
        // With the clock's step added, this frame ends a little after 14 seconds and the next one
        // just past 15, so the limit must lie between them.
        h.Frame(14_000);
        Assert.Equal(ELoginState.ELS_SentLogin, h.Seq.m_eState);
        h.Frame(1_000);
        Assert.Equal(ELoginState.ELS_WaitInput, h.Seq.m_eState);
        Assert.Equal("T:DisconnectServer", h.View.Hint); // no error happened: no "(0)"
        Assert.Contains(h.Files.Log, l => l.Contains("Login: the gate did not answer in time"));
        Assert.True(h.View.Enabled);
        // The sequence gives up at once, but the socket needs further updates before it reports
        // that it is closed.
        h.Until(() => !h.Socket.Connected, "disconnected");
    }

    [Fact]
    public void ASilentLoginServerGivesConnectFailAfterThirtySeconds()
    {
        using var h = new LoginHarness();
        h.Service.Refusals.LoginServerSilent = true;
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        // Until does not move the clock, so reaching the login server costs none of the thirty
        // seconds. The 29,000 ms frame then stays below the limit and the 1,000 ms frame crosses
        // it.
        h.Until(() => h.Seq.m_eState == ELoginState.ELS_Balance, "reached the login server");
        h.Frame(29_000);
        Assert.Equal(ELoginState.ELS_Balance, h.Seq.m_eState);
        h.Frame(1_000);
        Assert.Equal(("T:ConnectFail", ELoginState.ELS_WaitInput, true), (h.View.Hint, h.Seq.m_eState, h.View.Enabled));
    }

    /// <summary>
    /// The cases fail at successive stages: no login server at the port, a login server that hangs
    /// up, a gate address that is a host name and not an IP address, and a gate port with no
    /// listener. All of them must end with the same text and a usable window.
    /// </summary>
    [Theory]
    [InlineData("login server unreachable", false)]
    [InlineData("login server closes", false)]
    [InlineData("login server closes", true)]
    [InlineData("gate address is not an address", false)]
    [InlineData("gate unreachable", false)]
    public void ConnectionFailuresShowConnectFail(string failure, bool tcp)
    {
        using var h = new LoginHarness(tcp: tcp);
        if (failure == "login server unreachable") h.Seq.m_ServerList = [LoginHarness.Group("Dead", h.DeadPort())];
        if (failure == "gate address is not an address") h.Service.Refusals.GateAddressOverride = "gate.invalid:99";
        // Disposed before the login starts, so the connection to the login server still works and
        // the failure comes at the gate.
        if (failure == "gate unreachable") h.Service.Gate.Dispose();
        if (failure == "login server closes") h.Service.Refusals.LoginServerCloses = true;
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.Hint == "T:ConnectFail", "ConnectFail");
        Assert.Equal(ELoginState.ELS_WaitInput, h.Seq.m_eState);
        Assert.True(h.View.Enabled);
        Assert.Equal(0, h.View.RoleSelectionOpened);
    }

    /// <summary>
    /// Four characters are too few for an account and five are enough, as the second case gets as
    /// far as the password, where two are too few. The third case has seven characters as typed but
    /// four once the line breaks are removed.
    /// </summary>
    [Theory]
    [InlineData("abcd", "pass", "account")]
    [InlineData("abcde", "pa", "password")]
    [InlineData("\r\nabcd\n", "pass", "account")]
    public void ShortInputShowsAccountEmptyAndSendsNothing(string account, string password, string focus)
    {
        using var h = new LoginHarness();
        h.Type(account, password);
        h.Seq.OnConnectEvent();
        Assert.Equal(("T:AccountEmpty", focus, ELoginState.ELS_WaitInput, true), (h.View.Hint, h.View.Focus, h.Seq.m_eState, h.View.Enabled));
        // A few frames give a connection started by mistake the chance to reach the server before
        // the absence of sessions is checked.
        for (int i = 0; i < 3; i++) h.Frame();
        Assert.Empty(h.Service.LoginServers.SelectMany(l => l.Sessions));
        Assert.Equal(0, h.Service.GateAddressesSent);
    }

    [Fact]
    public void LeadingSpacesAreKeptCountedAndSentInLowerCase()
    {
        using var h = new LoginHarness();
        // Two spaces and three letters make five characters, the shortest account accepted.
        // Trimming would leave three and refuse the input, and the service knows the account only
        // with its spaces and in lower case.
        h.Service.Accounts.Add("  abc", "player123");
        h.Type("  ABC", "player123");
        h.Seq.OnConnectEvent();
        h.Until(() => h.View.RoleSelectionOpened == 1, "acceptance");
        Assert.Equal("  abc", h.Received(h.GateSession(), IdPass, 1).Single().ReadCommand<tagNC_JoinGame>().Account);
    }

    [Fact]
    public void AnEmptyServerListSaysSoAndKeepsTheWindowUsable()
    {
        using var h = new LoginHarness();
        h.Seq.m_ServerList = [];
        h.Type("player", "player123");
        h.Seq.OnConnectEvent();
        Assert.Equal(("T:ServerListEmpty", ELoginState.ELS_WaitInput, true), (h.View.Hint, h.Seq.m_eState, h.View.Enabled));
        // A group without lines offers nothing to connect to and must count as an empty list.
        h.Seq.m_ServerList = [new tagGameServer { Name = "no lines" }];
        h.Seq.OnConnectEvent();
        Assert.Equal("T:ServerListEmpty", h.View.Hint);
    }

    [Fact]
    public void AutomaticReconnectionLogsInAgainThirtySecondsAfterTheWindowOpens()
    {
        using var h = new LoginHarness();
        h.Config.Account = "player";
        h.Config.Password = "player123";
        h.Config.Reconnection = true;
        // The harness made the sequence before the configuration was filled in, so the values are
        // loaded explicitly here; this also starts the wait for the automatic login.
        h.Seq.LoadLastLoginInfo();
        Assert.Equal(("player", "player123"), (h.View.AccountText, h.View.PasswordText));
        h.Frame(29_000);
        Assert.Equal(ELoginState.ELS_WaitInput, h.Seq.m_eState);
        h.Frame(1_000);
        Assert.Equal(ELoginState.ELS_Connect, h.Seq.m_eState);
        h.Until(() => h.View.RoleSelectionOpened == 1, "acceptance");
    }

    [Fact]
    public void AutomaticReconnectionStopsAfterItsAttempts()
    {
        using var h = new LoginHarness();
        h.Seq.m_ServerList = [LoginHarness.Group("Dead", h.DeadPort())];
        h.Config.Account = "player";
        h.Config.Password = "player123";
        h.Config.Reconnection = true;
        h.Seq.LoadLastLoginInfo();
        // Each interval triggers one attempt. Its failure is awaited with the clock standing
        // still, so the next interval is counted in full.
        for (int i = 1; i <= LoginSequence.MaxReconnectAttempts; i++)
        {
            h.Frame(LoginSequence.ReconnectInterval);
            Assert.Equal(i, h.Seq.ReconnectAttempts);
            h.Until(() => h.Seq.m_eState == ELoginState.ELS_WaitInput, "the failed attempt " + i);
            Assert.Equal("T:ConnectFail", h.View.Hint);
        }
        // One more interval after the last attempt brings the final text instead of a connection,
        // and a further one shows that the counter no longer moves.
        h.Frame(LoginSequence.ReconnectInterval);
        Assert.Equal("T:ReconnectGiveUp", h.View.Hint);
        Assert.False(h.Seq.m_bReconn);
        h.Frame(LoginSequence.ReconnectInterval);
        Assert.Equal(LoginSequence.MaxReconnectAttempts, h.Seq.ReconnectAttempts);
    }

    [Fact]
    public void AnotherAccountTypedEndsAutomaticReconnection()
    {
        using var h = new LoginHarness();
        h.Config.Account = "player";
        h.Config.Reconnection = true;
        h.Type("someone", "pw1");
        // The empty list stops the login before any connection, yet the new account must already
        // have replaced the remembered one and ended the reconnection.
        h.Seq.m_ServerList = [];
        h.Seq.OnConnectEvent();
        Assert.False(h.Config.Reconnection);
        Assert.Equal("someone", h.Config.Account);
    }
}
