namespace Client.Message;

/// <summary>
/// The base of every game-event payload. A payload is created for one broadcast (or one hand-over to
/// a role) and shared by every callback that receives it, so a later callback sees what an earlier
/// one changed.
/// </summary>
public class tagGameEvent
{
    /// <summary>The presence test: true when a payload is there.</summary>
    public static implicit operator bool(tagGameEvent? e) => e is not null;
}
