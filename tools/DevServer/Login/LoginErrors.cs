namespace DevServer.Login;

/// <summary>The error codes of the login result; the client shows the text "ProofResult_{code}".</summary>
public static class LoginErrors
{
    public const int Ok = 0;
    public const int WrongPassword = 1;
    public const int AccountInUse = 2;
    /// <summary>The gate was reached without a valid check code from the login server, or before the version.</summary>
    public const int NoSession = 3;
    /// <summary>The version record's refusal, sent under SM_CLOSE.</summary>
    public const int VersionTooLow = 1;
}
