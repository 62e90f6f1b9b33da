namespace Client.Social;

/// <summary>The auto-reply text.</summary>
public sealed class SocialReply
{
    public string? Reply;
}
