namespace Client.Hud;

using Client.Frames;

/// <summary>
/// The GM console's window: start-up creates it when the GM-console setting holds the access code.
/// It has no look of its own yet: it is never shown and leaves Escape to the other windows.
/// </summary>
public sealed class GmConsoleFrame : GameFrame
{
    public override void Initialize() { }

    public override bool EscCancel() => false;

    public override bool IsVisible() => false;
}
