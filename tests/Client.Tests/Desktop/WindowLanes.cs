namespace Client.Tests.Desktop;

/// <summary>
/// The lanes the play-throughs run in: each lane is a test collection whose play-throughs run one
/// after another, the lanes side by side with each other and with the headless tests. A play-through
/// waits for a window slot (<see cref="DesktopSession"/>) on a thread of the test runner, which starts
/// only so many tests at once; in lanes at most one play-through of each waits so, and the headless
/// tests keep the runner's other threads. The lanes hold about the same time of play-throughs each.
/// </summary>
internal static class WindowLanes
{
    public const string One = "Window lane 1", Two = "Window lane 2", Three = "Window lane 3";
}

[CollectionDefinition(WindowLanes.One)]
public sealed class WindowLaneOne;

[CollectionDefinition(WindowLanes.Two)]
public sealed class WindowLaneTwo;

[CollectionDefinition(WindowLanes.Three)]
public sealed class WindowLaneThree;
