namespace Client.Chat;

/// <summary>The chat channels; End means the line's colour byte chooses the channel.</summary>
public enum ESendChatChannel
{
    Current = 0,
    World = 1,
    Pvt = 2,
    Guild = 3,
    Team = 4,
    Cast = 5,
    System = 6,
    General = 7,
    End = 8,
}
