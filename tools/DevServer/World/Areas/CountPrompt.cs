namespace DevServer.World.Areas;

/// <summary>The window whose area last asked the player for a count, until it answers.</summary>
public sealed class CountPrompt
{
    public WindowClass Window;
}
