namespace DevServer.Update;

/// <summary>What a scripted failure does to a matching request.</summary>
public enum UpdateFault
{
    None,
    /// <summary>Answers 500 Internal Server Error.</summary>
    Status500,
    /// <summary>Accepts the request and never answers (until the hold time ends or the server stops).</summary>
    Timeout,
    /// <summary>Announces the whole length, sends half the body and closes the connection.</summary>
    ShortBody,
    /// <summary>Sends a body of the right length with its first byte changed.</summary>
    WrongDigest,
    /// <summary>Announces no length and sends the body and then filler until the client leaves (or <see cref="UpdateServer.EndlessLimitBytes"/>).</summary>
    EndlessBody,
}
