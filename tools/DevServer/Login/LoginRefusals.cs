namespace DevServer.Login;

/// <summary>
/// What the login server and the gate refuse or leave unanswered, set by tests (and by the command
/// line) to script the failures a real server produces. All switches may change while clients run.
/// </summary>
public sealed class LoginRefusals
{
    /// <summary>Lowest client version the gate accepts; a lower one is refused under SM_CLOSE.</summary>
    public volatile int MinVersion = 8;
    /// <summary>Every account record is answered as a wrong password, whatever was typed.</summary>
    public volatile bool WrongPassword;
    /// <summary>Every account record is answered as an account that is already logged in.</summary>
    public volatile bool AccountInUse;
    /// <summary>The gate reads the client's records and never answers them.</summary>
    public volatile bool GateSilent;
    /// <summary>The login server closes the connection instead of naming the gate.</summary>
    public volatile bool LoginServerCloses;
    /// <summary>The login server accepts the connection and never names the gate.</summary>
    public volatile bool LoginServerSilent;
    /// <summary>The login server names this gate address instead of its own (e.g. one that is not an address).</summary>
    public volatile string? GateAddressOverride;
}
