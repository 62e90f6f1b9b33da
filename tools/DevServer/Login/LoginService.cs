using System.Collections.Concurrent;
using System.Security.Cryptography;
using DevServer.Protocol;
using DevServer.Records;

namespace DevServer.Login;

/// <summary>
/// The two-stage login of the development server: login servers that name the gate with a fresh check
/// code, and the gate that takes the version record and the account record and answers with the
/// login result, a refusal code, or the version refusal. Accounts come from an <see cref="AccountStore"/>.
/// </summary>
public sealed class LoginService : IDisposable
{
    private readonly ConcurrentDictionary<int, DateTime> _issued = new();
    private readonly TimeSpan _lifetime;
    private readonly string _gateHost;

    public const string StateVersionOk = "login.version";
    public const string StateAccount = "login.account";

    public AccountStore Accounts { get; }
    public LoginRefusals Refusals { get; } = new();
    /// <summary>Slows down and refuses repeated failed logins per account and per address.</summary>
    public LoginThrottle Throttle { get; } = new();
    public IReadOnlyList<DevListener> LoginServers { get; }
    public DevListener Gate { get; }

    /// <summary>Counts for tests: gate addresses handed out, logins accepted.</summary>
    public int GateAddressesSent => _gateSent;
    public int LoginsAccepted => _accepted;
    private int _gateSent, _accepted;

    public LoginService(LoginServiceOptions options)
    {
        _lifetime = options.CheckCodeLifetime;
        _gateHost = options.GateHost;
        Accounts = new AccountStore(options.Realm, options.SeedAccount, options.SeedPassword, options.HashIterations);
        Gate = options.Listen(options.GatePort);
        // A gate session must log in within the deadline; idle ones are closed whatever their step.
        Gate.Settled = s => s.State.ContainsKey(StateAccount);
        Gate.On<tagNC_Version>(OnVersion);
        Gate.On<tagNC_JoinGame>(OnAccount);
        var logins = new List<DevListener>();
        foreach (var port in options.LoginPorts)
        {
            var l = options.Listen(port);
            l.SessionOpened += OnLoginSession;
            logins.Add(l);
        }
        LoginServers = logins;
    }

    private void OnLoginSession(ServerSession session)
    {
        if (Refusals.LoginServerCloses)
        {
            session.Close();
            return;
        }
        if (Refusals.LoginServerSilent) return;
        int code = RandomNumberGenerator.GetInt32(1, int.MaxValue);
        _issued[code] = DateTime.UtcNow + _lifetime;
        session.SendRecord(new tagNS_GateAddress
        {
            RemoteIP = Refusals.GateAddressOverride ?? _gateHost,
            RemotePort = Gate.Port,
            CheckCode = code,
        }.With(ServerMessage.SM_CONNECTTHRU));
        Interlocked.Increment(ref _gateSent);
    }

    private void OnVersion(ServerSession session, tagNC_Version v)
    {
        if (Refusals.GateSilent) return;
        if (v.Version < Refusals.MinVersion)
        {
            session.SendRecord(new tagNS_JoinGame { ErrorCode = LoginErrors.VersionTooLow }.With(ServerMessage.SM_CLOSE));
            return;
        }
        if (v.CheckCode == LoginCheckCode.Device(v.MAC) && TakeCheckCode(v.MAC, v.NewCheckCode))
            session.State[StateVersionOk] = true;
    }

    /// <summary>Finds and uses up the issued check code the session code was made from.</summary>
    private bool TakeCheckCode(byte[] mac, int sessionCode)
    {
        var now = DateTime.UtcNow;
        foreach (var (code, until) in _issued)
        {
            if (until < now) { _issued.TryRemove(code, out _); continue; }
            if (LoginCheckCode.Session(mac, code) == sessionCode) return _issued.TryRemove(code, out _);
        }
        return false;
    }

    private void OnAccount(ServerSession session, tagNC_JoinGame r)
    {
        if (Refusals.GateSilent) return;
        int code = Check(session, r.Account, r.Password);
        if (code == LoginErrors.Ok)
        {
            session.State[StateAccount] = r.Account;
            Interlocked.Increment(ref _accepted);
            Logging.ServerLog.Info($"DevServer: account '{r.Account}' logged in on gate session {session.Id}");
        }
        session.SendRecord(new tagNS_JoinGame { ErrorCode = code }.With(ServerMessage.SM_LOGININFO));
    }

    private int Check(ServerSession session, string account, string password)
    {
        if (!session.State.ContainsKey(StateVersionOk)) return LoginErrors.NoSession;
        if (Refusals.WrongPassword) return LoginErrors.WrongPassword;
        var address = session.RemoteAddress;
        // A refused try is answered as a wrong password without a check, so guessing learns nothing from it.
        if (Throttle.Refusal(account, address) is { } why)
        {
            Throttle.Log($"DevServer: login for '{account}' from {address} refused: {why}");
            return LoginErrors.WrongPassword;
        }
        if (!Accounts.Verify(account, password))
        {
            Throttle.Failed(account, address, Accounts.Contains(account));
            return LoginErrors.WrongPassword;
        }
        Throttle.Succeeded(account, address);
        if (Refusals.AccountInUse) return LoginErrors.AccountInUse;
        foreach (var other in Gate.Sessions)
        {
            if (other == session || other.IsClosed) continue;
            if (other.State.TryGetValue(StateAccount, out var a) && string.Equals((string)a, account, StringComparison.OrdinalIgnoreCase))
                return LoginErrors.AccountInUse;
        }
        return LoginErrors.Ok;
    }

    public void Dispose()
    {
        foreach (var l in LoginServers) l.Dispose();
        Gate.Dispose();
    }
}
