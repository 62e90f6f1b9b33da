namespace Client.Platform;
/// <summary>What the client asks of the program around it: a web address in the system's browser, and the end of the run.</summary>
public interface IAppShell
{
    /// <summary>Opens an address in the system browser; false when no browser could be started.</summary>
    bool OpenUrl(string url);

    /// <summary>Ends the application.</summary>
    void Quit();
}
