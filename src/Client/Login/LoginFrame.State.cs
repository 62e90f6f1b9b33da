namespace Client.Login;

public partial class LoginFrame
{
    /// <summary>The steps of the two-stage login.</summary>
    public enum ELoginState
    {
        /// <summary>Waiting for the user; automatic reconnection attempts run from here.</summary>
        ELS_WaitInput = 0,
        /// <summary>Connecting to the login server.</summary>
        ELS_Connect = 1,
        /// <summary>Connected to the login server, waiting for the gate address.</summary>
        ELS_Balance = 2,
        /// <summary>No transition leads here.</summary>
        ELS_Queue = 3,
        ELS_ConnectGate = 4,
        /// <summary>Version and account records sent, waiting for the login result.</summary>
        ELS_SentLogin = 5,
        /// <summary>Login accepted; the window is being closed.</summary>
        ELS_GameServer = 6,
        /// <summary>The server refused the client version; the client quits after the delay.</summary>
        ELS_Launcher = 7,
    }
}
