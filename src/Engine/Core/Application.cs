namespace Engine.Core;

/// <summary>
/// Application-wide facts and the quit request. A quit (from <see cref="Quit"/> or the window's
/// close button) is decided by the host at the end of a frame: any <see cref="WantsToQuit"/>
/// handler returning false refuses it and the loop keeps running.
/// </summary>
public static class Application
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Func<bool>? WantsToQuit;
        internal Action? Quitting;
        internal Action<bool>? FocusChanged;
        internal bool IsQuitRequested;
        internal bool HasQuit;
        internal string Version = "1.0.0";
        internal string ProductName = "Client";
        internal RuntimePlatform Platform = RuntimePlatform.Desktop;
        internal string PersistentDataPath = Path.Combine(AppContext.BaseDirectory, "persistent");
        internal string StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "data");
        internal string DataPath = AppContext.BaseDirectory;
        internal int TargetFrameRate = -1;
        internal bool RunInBackground = true;
        internal bool IsFocused = true;
    }

    private static Statics S => EngineState.Current.Application;

    /// <summary>Asked before quitting; one false answer refuses the quit.</summary>
    public static event Func<bool>? WantsToQuit { add => S.WantsToQuit += value; remove => S.WantsToQuit -= value; }
    /// <summary>Raised once when a quit has been accepted, before the loop ends.</summary>
    public static event Action? Quitting { add => S.Quitting += value; remove => S.Quitting -= value; }
    /// <summary>Raised when the window gains (true) or loses (false) the input focus.</summary>
    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }

    public static bool IsQuitRequested { get => S.IsQuitRequested; private set => S.IsQuitRequested = value; }
    public static bool HasQuit { get => S.HasQuit; private set => S.HasQuit = value; }

    public static string Version { get => S.Version; set => S.Version = value; }
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }
    public static RuntimePlatform Platform { get => S.Platform; set => S.Platform = value; }
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
    public static bool IsEditor => Platform == RuntimePlatform.Editor;

    /// <summary>Writable folder for settings, logs and downloaded content.</summary>
    public static string PersistentDataPath { get => S.PersistentDataPath; set => S.PersistentDataPath = value; }
    /// <summary>Read-only content shipped with the application.</summary>
    public static string StreamingAssetsPath { get => S.StreamingAssetsPath; set => S.StreamingAssetsPath = value; }
    public static string DataPath { get => S.DataPath; set => S.DataPath = value; }

    /// <summary>Frames per second the backend should aim for; -1 for the platform default.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    public static bool IsFocused { get => S.IsFocused; private set => S.IsFocused = value; }

    /// <summary>Asks the host to end the application at the end of this frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>
    /// Decides a pending quit: true when accepted (Quitting raised, HasQuit set), false when
    /// refused (the request is cleared).
    /// </summary>
    internal static bool DecideQuit()
    {
        bool accept = true;
        var handlers = S.WantsToQuit;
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
        try { S.Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        return true;
    }

    internal static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        try { S.FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e); }
    }
}
