using Client.Common;
using Client.Data;
using Client.Message;
using Client.Net;
using Client.Platform;
using ELoginState = Client.Login.LoginFrame.ELoginState;

namespace Client.Login;

/// <summary>
/// The two-stage login that the login window drives: connect to a random line of the chosen group
/// (the login server), take the gate address and check code, reconnect to the gate, send the version
/// and the account, and hand over on acceptance. Every step runs on the main thread, in the window's
/// handlers and in <see cref="Update"/>; each time-out compares two <see cref="Tools.RunTicks"/> values.
/// The password lives in the password box until the account record has gone out, then only in
/// <see cref="RoleConfig"/> (for automatic reconnection); it is never logged.
/// </summary>
public sealed class LoginSequence
{
    public const int ClientVersion = ProtocolConstants.ClientVersion;
    public const int ClientNation = ProtocolConstants.ClientNation;
    /// <summary>No gate address within this long after reaching the login server: give up.</summary>
    public const int BalanceTimeout = 30000;
    /// <summary>The gate must connect, and answer the account record, within this long.</summary>
    public const int GateTimeout = 15000;
    /// <summary>After a version refusal the client ends once more than this has passed.</summary>
    public const int LauncherQuitDelay = 29999;
    /// <summary>Automatic reconnection tries this often.</summary>
    public const int ReconnectInterval = 30000;
    /// <summary>
    /// Automatic reconnection gives up after this many attempts (five minutes at one every 30 s): a
    /// server that stays down for longer, or an account the server keeps refusing, will not come
    /// right by trying on for ever, and every attempt is a login with the stored password.
    /// </summary>
    public const int MaxReconnectAttempts = 10;

    private readonly ILoginView m_View;
    private readonly CallBack<tagGameEvent> m_OnDisconnect;
    private bool m_bWaitGateSwitch;
    private bool m_bInSwitch;
    private bool m_bGatePending;
    private bool m_bQuitAsked;
    // The account record is out and its answer has not come: only then does the gate time-out run.
    private bool m_bAwaitingAnswer;
    private int m_nReconnAttempts;
    private (string, ushort, int, string, string, int)? m_LastSaved;

    public ELoginState m_eState { get; private set; } = ELoginState.ELS_WaitInput;
    public int m_dwStateTime { get; private set; }
    public int m_CheckCode { get; private set; }
    public string RemoteIP { get; private set; } = "";
    public ushort RemotePort { get; private set; }
    public int m_dwSentJoinGame { get; private set; }
    public int m_ReconnTime { get; private set; }
    public bool m_bReconn { get; private set; }
    public bool m_bSave { get; set; }
    public bool m_bVersionError { get; private set; }
    public List<tagGameServer> m_ServerList { get; set; } = new();
    public int m_ServerID { get; set; }

    /// <summary>The connection manager; tests give each sequence its own.</summary>
    public SocketInstance Socket { get; set; } = SocketInstance.Instance;
    public RoleConfig Config { get; set; } = RoleConfig.Instance;
    /// <summary>The device identity; the platform layer's network adapter address by default.</summary>
    public Func<byte[]> DeviceIdentity { get; set; } = () => PlatformInterface.Instance?.GetAccessNetworkControl() ?? new byte[8];
    /// <summary>Picks a line index in 0..count-1; uniform by default.</summary>
    public Func<int, int> PickLine { get; set; } = count => Tools.Random(count - 1);

    public LoginSequence(ILoginView view)
    {
        m_View = view;
        m_OnDisconnect = OnDisconnectionEvent;
    }

    /// <summary>How many automatic attempts have run since the window opened.</summary>
    public int ReconnectAttempts => m_nReconnAttempts;

    // ------------------------------------------------------------------ set-up

    public void AddListeners()
    {
        TNetMessage.AddListener<tagNS_GateAddress>(ServerMessage.SM_CONNECTTHRU, NetConnectThru);
        TNetMessage.AddListener<tagNS_JoinGame>(ServerMessage.SM_LOGININFO, NetRecvJoinGame);
        TNetMessage.AddListener<tagNS_JoinGame>(ServerMessage.SM_CLOSE, NetRecvClose);
    }

    public void RemoveListeners()
    {
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        m_bWaitGateSwitch = false;
    }

    /// <summary>Fills the boxes from the login data; in reconnection mode also the password, and arms the timer.</summary>
    public void LoadLastLoginInfo()
    {
        var last = Config.LastloginArg;
        if (last.SaveAccount == 1) m_View.AccountText = last.AccountName;
        if (!string.IsNullOrEmpty(Config.Account)) m_View.AccountText = Config.Account;
        if (Config.Reconnection)
        {
            m_View.PasswordText = Config.Password;
            m_ReconnTime = Tools.RunTicks;
            m_bReconn = true;
        }
    }

    // ------------------------------------------------------------------ state

    public void SetState(ELoginState state)
    {
        if (state == m_eState) return;
        m_eState = state;
        m_dwStateTime = Tools.RunTicks;
    }

    /// <summary>Removes carriage returns and line feeds from both ends; spaces stay.</summary>
    public static string FilterString(string? text) => (text ?? "").Trim('\r', '\n');

    private string Text(string key) => StringTable.Instance[key];

    private static string Format(string text, object arg)
    {
        try { return string.Format(text, arg); }
        catch (FormatException) { return text; } // a table text with stray braces still shows
    }

    /// <summary>
    /// The lost-connection text: with the error number when there is one; after a clean close by
    /// the server (no error) the "({0})" is left out rather than shown as "(0)".
    /// </summary>
    public static string DisconnectText(int error)
    {
        string text = StringTable.Instance["DisconnectServer"];
        if (error != 0) return Format(text, error);
        return text.Replace(" ({0})", "").Replace("({0})", "").Replace("{0}", "");
    }

    // ------------------------------------------------------------------ the connect step

    /// <summary>The shortest account name the login window sends.</summary>
    public const int MinAccountLength = 5;

    /// <summary>The login button (and Enter in the password box, and the per-frame work while connecting).</summary>
    public void OnConnectEvent()
    {
        var account = FilterString(m_View.AccountText).ToLowerInvariant();
        var password = FilterString(m_View.PasswordText);
        if (account.Length < MinAccountLength || password.Length < 3)
        {
            m_View.ShowHint(Text("AccountEmpty"));
            if (account.Length <= 4) m_View.FocusAccount();
            if (password.Length <= 2) m_View.FocusPassword();
            SetState(ELoginState.ELS_WaitInput);
            m_View.SetUIEnable(true);
            return;
        }
        SaveLastLoginInfo(account, password);
        m_View.SetUIEnable(false);

        if (m_eState == ELoginState.ELS_SentLogin)
        {
            // The gate connection is reused: only the account goes again.
            SendJoinGameMessage();
            return;
        }
        if (Socket.Connected)
        {
            SetState(ELoginState.ELS_Balance);
            return;
        }
        if (Socket.IsTryingToConnect) return;
        if (m_eState == ELoginState.ELS_Connect)
        {
            SetState(ELoginState.ELS_WaitInput);
            m_View.SetUIEnable(true);
            m_View.ShowHint(Text("ConnectFail"));
            DataHost.WriteLog(string.Format("Login: the login server cannot be reached ({0})", Socket.GetLastError));
            return;
        }

        if (m_ServerID < 0 || m_ServerID >= m_ServerList.Count || m_ServerList[m_ServerID].LineList.Count == 0)
        {
            m_View.ShowHint(Text("ServerListEmpty"));
            SetState(ELoginState.ELS_WaitInput);
            m_View.SetUIEnable(true);
            return;
        }
        var group = m_ServerList[m_ServerID];
        int pick = Math.Clamp(PickLine(group.LineList.Count), 0, group.LineList.Count - 1);
        var line = group.LineList[pick];
        var last = Config.LastloginArg;
        last.ServerIp = line.IP;
        last.ServerPort = line.Port;
        last.ServerId = line.ID;
        last.ServerName = group.Name;
        SaveLastLogin();
        DataHost.WriteLog(string.Format("Login: connecting to line {0} of {1}", line.Name, group.Name));
        Socket.Connect(line.IP, line.Port);
        m_View.ShowHint(Text("WaitAuth"));
        SetState(ELoginState.ELS_Connect);
    }

    private void SaveLastLoginInfo(string account, string password)
    {
        if (!string.IsNullOrEmpty(Config.Account) && Config.Account != account) Config.Reconnection = false;
        Config.Account = account;
        Config.Password = password;
        var last = Config.LastloginArg;
        if (m_bSave)
        {
            last.SaveAccount = 1;
            last.AccountName = account;
        }
        else last.SaveAccount = 0;
        SaveLastLogin();
    }

    // The connect step runs every frame while connecting: write the file only when it would change.
    private void SaveLastLogin()
    {
        var l = Config.LastloginArg;
        var now = (l.ServerIp, l.ServerPort, l.ServerId, l.AccountName, l.ServerName, l.SaveAccount);
        if (m_LastSaved == now) return;
        l.Save();
        m_LastSaved = now;
    }

    /// <summary>The account record, then the password box is emptied: the password is not kept on screen.</summary>
    public void SendJoinGameMessage()
    {
        Socket.SendSerialize(new tagNC_JoinGame
        {
            Account = Config.Account,
            Password = Config.Password,
        });
        m_dwSentJoinGame = Tools.RunTicks;
        m_bAwaitingAnswer = true;
        m_View.PasswordText = "";
    }

    public void SendVersionMessage()
    {
        var r = new tagNC_Version
        {
            Version = ClientVersion,
            Nation = ClientNation,
            Device = PlatformInterface.Instance?.GetRuntime() ?? 5,
        };
        var id = DeviceIdentity() ?? [];
        Array.Copy(id, r.MAC, Math.Min(LoginCheckCode.IdentityBytes, id.Length));
        r.CheckCode = LoginCheckCode.Device(r.MAC);
        r.NewCheckCode = LoginCheckCode.Session(r.MAC, m_CheckCode);
        Socket.SendSerialize(r);
    }

    // ------------------------------------------------------------------ server messages

    public void NetConnectThru(tagNS_GateAddress msg)
    {
        // Only an answer to our own login-server connection moves us to the gate.
        if (m_eState is not (ELoginState.ELS_Balance or ELoginState.ELS_Connect)) return;
        m_CheckCode = msg.CheckCode;
        RemoteIP = msg.RemoteIP ?? "";
        RemotePort = unchecked((ushort)msg.RemotePort);
        SetState(ELoginState.ELS_Balance);
        if (!Socket.Connected)
        {
            // The login server has already gone: nothing left to wait for.
            ConnectGate();
            return;
        }
        if (!m_bWaitGateSwitch)
        {
            TGameMessage.AddListener(GameEventType.SocketDisconnect, m_OnDisconnect);
            m_bWaitGateSwitch = true;
        }
        m_bInSwitch = true;
        m_bGatePending = false;
        try { Socket.Disconnect(); }
        finally { m_bInSwitch = false; }
        // The disconnect is normally reported before Disconnect returns; the gate attempt starts only
        // after it has returned, so the ended connection's clean-up cannot touch the new attempt.
        if (m_bGatePending)
        {
            m_bGatePending = false;
            ConnectGate();
        }
    }

    public void OnDisconnectionEvent(tagGameEvent e)
    {
        if (!m_bWaitGateSwitch) return;
        TGameMessage.RemoveListener(GameEventType.SocketDisconnect, m_OnDisconnect);
        m_bWaitGateSwitch = false;
        if (m_bInSwitch) m_bGatePending = true;
        else ConnectGate();
    }

    private void ConnectGate()
    {
        // A gate address that is not an address fails the attempt in the connection manager, not here.
        Socket.Connect(RemoteIP, RemotePort);
        SetState(ELoginState.ELS_ConnectGate);
    }

    public void NetRecvJoinGame(tagNS_JoinGame msg)
    {
        if (m_eState != ELoginState.ELS_SentLogin) return;
        m_bAwaitingAnswer = false;
        if (msg.ErrorCode == 0)
        {
            SetState(ELoginState.ELS_GameServer);
            DataHost.WriteLog("Login: accepted");
            m_View.OpenRoleSelection();
            return;
        }
        DataHost.WriteLog(string.Format("Login: refused by the gate ({0})", msg.ErrorCode));
        // The refusal stays on screen and the gate connection is kept for the next try.
        m_View.ShowHint(Format(Text("ProofResult_" + msg.ErrorCode), msg.ErrorCode));
        m_View.SetUIEnable(true);
        // A refused account will not be accepted by trying again on its own.
        m_bReconn = false;
    }

    public void NetRecvClose(tagNS_JoinGame msg)
    {
        m_View.ShowHint(Text("VersionLow"));
        m_bVersionError = true;
        m_bReconn = false;
        m_View.SetUIEnable(false);
        SetState(ELoginState.ELS_Launcher);
    }

    // ------------------------------------------------------------------ per frame

    public void Update()
    {
        int now = Tools.RunTicks;
        switch (m_eState)
        {
            case ELoginState.ELS_WaitInput:
                if (m_bReconn && now - m_ReconnTime >= ReconnectInterval) Reconnect(now);
                break;
            case ELoginState.ELS_Connect:
                OnConnectEvent();
                break;
            case ELoginState.ELS_Balance:
                // A login server that has dropped the connection will not name the gate: no need to wait.
                if (now - m_dwStateTime > BalanceTimeout || (!Socket.Connected && !Socket.IsTryingToConnect))
                {
                    Socket.Disconnect();
                    m_View.SetUIEnable(true);
                    SetState(ELoginState.ELS_WaitInput);
                    m_View.ShowHint(Text("ConnectFail"));
                    DataHost.WriteLog("Login: the login server named no gate");
                }
                break;
            case ELoginState.ELS_ConnectGate:
                if (Socket.Connected)
                {
                    SendVersionMessage();
                    SendJoinGameMessage();
                    SetState(ELoginState.ELS_SentLogin);
                }
                else if (!Socket.IsTryingToConnect || now - m_dwStateTime > GateTimeout)
                {
                    // The attempt has ended without a connection (refused, not an address) or timed out.
                    Socket.Disconnect();
                    SetState(ELoginState.ELS_WaitInput);
                    m_View.ShowHint(Text("ConnectFail"));
                    m_View.SetUIEnable(true);
                    DataHost.WriteLog(string.Format("Login: the gate cannot be reached ({0})", Socket.GetLastError));
                }
                break;
            case ELoginState.ELS_SentLogin:
                if (m_bAwaitingAnswer)
                {
                    if (!Socket.Connected || now - m_dwSentJoinGame >= GateTimeout) CutOffZone();
                }
                else if (!Socket.Connected)
                {
                    // The gate closed after refusing: the refusal stays, the next try starts over.
                    Socket.Disconnect();
                    SetState(ELoginState.ELS_WaitInput);
                }
                break;
            case ELoginState.ELS_Launcher:
                if (now - m_dwStateTime > LauncherQuitDelay && !m_bQuitAsked)
                {
                    m_bQuitAsked = true;
                    m_View.Quit();
                }
                break;
        }
    }

    private void Reconnect(int now)
    {
        m_ReconnTime = now;
        if (m_nReconnAttempts >= MaxReconnectAttempts)
        {
            m_bReconn = false;
            m_View.ShowHint(Text("ReconnectGiveUp"));
            DataHost.WriteLog(string.Format("Login: automatic reconnection stopped after {0} attempts", m_nReconnAttempts));
            return;
        }
        m_nReconnAttempts++;
        // The box was emptied when the account last went out: refill it from memory.
        m_View.PasswordText = Config.Password;
        OnConnectEvent();
    }

    private void CutOffZone()
    {
        m_bAwaitingAnswer = false;
        int error = Socket.GetLastError;
        bool timedOut = Socket.Connected;
        if (!m_bVersionError)
        {
            SetState(ELoginState.ELS_WaitInput);
            m_View.ShowHint(DisconnectText(error));
            m_View.SetUIEnable(true);
        }
        DataHost.WriteLog(timedOut ? "Login: the gate did not answer in time" : string.Format("Login: the connection to the gate was lost ({0})", error));
        Socket.Disconnect();
    }
}
