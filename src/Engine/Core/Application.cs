namespace Engine.Core;

public enum RuntimePlatform { Desktop, Android, IPhone, Editor, Headless }

/// <summary>
/// Application-wide facts and the quit request. A quit (from <see cref="Quit"/> or the window's
/// close button) is decided by the host at the end of a frame: any <see cref="WantsToQuit"/>
/// handler returning false refuses it and the loop keeps running.
/// </summary>
public static class Application
{
    /// <summary>Asked before quitting; one false answer refuses the quit.</summary>
    public static event Func<bool>? WantsToQuit;
    /// <summary>Raised once when a quit has been accepted, before the loop ends.</summary>
    public static event Action? Quitting;
    /// <summary>Raised when the window gains (true) or loses (false) the input focus.</summary>
    public static event Action<bool>? FocusChanged;

    public static bool IsQuitRequested { get; private set; }
    public static bool HasQuit { get; private set; }

    public static string Version { get; set; } = "1.0.0";
    public static string ProductName { get; set; } = "Client";
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
    public static bool IsEditor => Platform == RuntimePlatform.Editor;

    /// <summary>Writable folder for settings, logs and downloaded content.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "persistent");
    /// <summary>Read-only content shipped with the application.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>Frames per second the backend should aim for; -1 for the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static bool RunInBackground { get; set; } = true;
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Asks the host to end the application at the end of this frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>
    /// Decides a pending quit: true when accepted (Quitting raised, HasQuit set), false when
    /// refused (the request is cleared).
    /// </summary>
    internal static bool DecideQuit()
    {
        bool accept = true;
        var handlers = WantsToQuit;
        if (handlers is not null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    if (!((Func<bool>)d)()) accept = false;
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        IsQuitRequested = false;
        if (!accept) return false;
        HasQuit = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        return true;
    }

    internal static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Clears the quit state and every handler (a new host run, a test).</summary>
    internal static void Reset()
    {
        WantsToQuit = null;
        Quitting = null;
        FocusChanged = null;
        IsQuitRequested = false;
        HasQuit = false;
        IsFocused = true;
        TargetFrameRate = -1;
    }
}
