using Client.Login;
using Client.Patcher;
using Client.Platform;
using Client.Startup;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.Render3D;
using Engine.Raylib.UI;
using Engine.UI;

namespace Client.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    /// <summary>No display server or no usable GL: nothing was wrong with the client itself.</summary>
    public const int ExitNoWindow = 3;
    public const int ExitScreenshotFailed = 4;
    /// <summary>The platform layer could not set up its folders or log file.</summary>
    public const int ExitPlatformFailed = 5;

    /// <summary>The game's name, as the in-world title ends with it.</summary>
    private const string Title = "Orvanne";
    /// <summary>The window's icon in the package, copied there from the patcher's content.</summary>
    public const string IconFile = "icon.png";

    /// <summary>What the window is made with from the stored settings.</summary>
    private static readonly EGameSettings[] WindowSettings =
        [EGameSettings.MultiSampleType, EGameSettings.PelsWidth, EGameSettings.PelsHeight, EGameSettings.Windowed];

    /// <summary>The runtime's record of the methods compiled at run time, kept in the data folder.</summary>
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>
    /// Ahead-of-time code does not cover the generic code of the base library over our types (hundreds
    /// of methods before the login window): the runtime records what it compiled in this run and, in
    /// the next, compiles those on other cores ahead of the main thread.
    /// </summary>
    private static void StartJitProfile(string dataFolder)
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(Path.GetFullPath(dataFolder));
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        // Only a head start: a folder the runtime cannot use costs this run nothing but the head start.
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException) { }
    }

    /// <summary>The window's icon from the package, decoded; or why the window keeps the system's icon.</summary>
    private static (Image? Icon, string? Refused) ReadIcon()
    {
        var path = Path.Combine(DesktopPlatform.DefaultPackageFolder, IconFile);
        try
        {
            if (File.Exists(path) && Client.Hud.CursorImage.DecodePng(File.ReadAllBytes(path), "icon") is { } icon) return (icon, null);
            return (null, $"Window icon {path} missing or not a PNG; the window has the system's icon");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"Window icon {path}: {e.Message}"); }
    }

    public static int Main(string[] args)
    {
        // The engine's and the client's state tables (every subsystem's, some 10 to 20 ms with their
        // first compiles) are made on two workers while the options are read and the window is
        // readied; the window waits for the engine's only.
        var engineState = Task.Run(static () => { _ = EngineState.Current; });
        var clientState = Task.Run(static () => { _ = ClientContext.Current; });
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadArguments;
        }
        if (options.HelpAsked)
        {
            Console.WriteLine(DesktopOptions.Help);
            return 0;
        }

        // The icon's decode (a few milliseconds) is not the window's to wait for.
        var icon = Task.Run(ReadIcon);
        var dataFolder = options.DataFolder ?? PlatformInterface.DataFolder ?? Directory.GetCurrentDirectory();
        // First, so that the recorded code is compiled ahead of everything below, the settings read too.
        StartJitProfile(dataFolder);
        // The window waits for the stored settings. The full read readies the XML reader (tens of
        // milliseconds) and the settings' tables: it starts next, on a worker, while the display is
        // checked and the window library loads on another; the window waits for it only when the
        // file is not in its plain written form.
        var settings = Path.Combine(dataFolder, "config", "clientcfg.xml");
        var storedRead = Task.Run(() => GameSet.StoredValues(settings));
        RaylibWindow.PrepareEarly();
        using var backend = new RaylibBackend();
        var stored = StoredSettingsScan.TryRead(settings, WindowSettings, out var plain) ? plain : storedRead.GetAwaiter().GetResult();

        // Whatever is said from here on reaches the console.
        engineState.GetAwaiter().GetResult();
        Log.AddReceiver(WriteConsole);
        // The update-server list is the first thing start-up fetches and the patcher's bundle the first
        // it reads: both start on the thread pool now and go on while the window opens (the fetch also
        // readies the HTTP stack; without a list to fetch, the stack is readied alone).
        var earlyList = Task.Run(() =>
        {
            try
            {
                ResMgr.ReadEarly(Path.Combine(dataFolder, ClientMain.PatcherBundleName + ".bundle"));
                var fetch = LauncherString.StartEarlyFetch(dataFolder);
                if (fetch == null) _ = Engine.Net.WebRequest.Prewarm();
                UpdateFrame.ReadPreloadEarly(dataFolder);
                return fetch;
            }
            // Only a head start: whatever went wrong here, the start-up does it all again in its turn and says what fails.
            catch (Exception) { return null; }
        });

        // The component scan loads every type of the client: on a worker it overlaps the window's opening,
        // and so do the property setters of the UI's own components, which every window's layout sets.
        _ = Task.Run(static () => Engine.Assets.ComponentRegistry.Prepare(static t => t.Namespace == typeof(UIWidget).Namespace));

        // Multisampling and the window's size are fixed when the window is made, before the settings
        // are loaded: both come from one read of the stored file.
        QualitySettings.AntiAliasing = stored?.GetValueOrDefault(EGameSettings.MultiSampleType) ?? 0;
        // The window opens at the size the player chose in the settings, unless --size says otherwise.
        int width = options.Width, height = options.Height;
        bool fullScreen = false;
        if (!options.SizeGiven)
        {
            if (GameSet.StoredWindow(stored, out var refused) is { } window) (width, height, fullScreen) = window;
            else if (refused != null) Log.Warning($"Settings file {settings}: {refused}; the window opens at {width}x{height}");
        }
        var (iconImage, iconRefused) = icon.GetAwaiter().GetResult();
        if (iconImage != null) backend.Window.SetIcon(iconImage.Rgba, iconImage.Width, iconImage.Height);
        else Log.Warning(iconRefused ?? "");
        try
        {
            backend.Window.Open(width, height, Title);
        }
        catch (WindowUnavailableException e)
        {
            Log.Error(e.Message);
            return ExitNoWindow;
        }

        clientState.GetAwaiter().GetResult();
        // The host resets the engine's state when it is made, so it comes before anything is set up.
        var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
        Screen.Resolutions = backend.Window.MonitorModes();
        QualitySettings.AntiAliasingLevels = RaylibWindow.MultisampleLevels;
        // Full screen is switched on by the first frame, as the settings window switches it.
        if (fullScreen) Screen.SetResolution(width, height, true);

        // The window comes first so that the platform layer's system block names the graphics device.
        PlatformInterface.GraphicsDeviceName = backend.Window.GraphicsDeviceName;
        PlatformInterface.GraphicsDeviceVersion = backend.Window.GraphicsDeviceVersion;
        PlatformInterface platform;
        try
        {
            if (options.DataFolder is { } data)
            {
                Directory.CreateDirectory(data);
                PlatformInterface.DataFolder = Path.GetFullPath(data);
            }
            platform = new DesktopPlatform(PlatformInterface.DataFolder, PlatformInterface.WriteFolder, DesktopPlatform.DefaultPackageFolder);
            platform.Initialize();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not set up the data folder: {e.Message}");
            return ExitPlatformFailed;
        }
        // After the platform log is connected, so a missing sound device is said in the log file.
        Engine.Audio.AudioSettings.Device = backend.Audio;

        using var drawer = new RaylibUIDrawer();
        // The scenes (role selection, creation, the world) draw under the UI.
        using var world = World3DRenderer.Attach(host);
        try
        {
            Application.TargetFrameRate = 60;
            RaylibUIDrawer.UseSystemClipboard();
            UISystem.Install(host, drawer.Draw);
            host.ClearColor = (TestCard.ClearR, TestCard.ClearG, TestCard.ClearB);
            // Until the root component opens its first window (the patcher's) there is nothing of the
            // content to draw with: the boot status says what start-up waits for (the first answer of
            // the list's server; a package without its patcher bundle keeps waiting here). The test
            // card is for the smoke test's picture check only.
            host.AddDrawHook(TestCard.DrawOrder, r =>
            {
                if (ClientMain.Instance != null) return;
                if (options.TestCard) TestCard.Draw(r);
                if (r is RaylibRenderer rr && ClientMain.m_FPSDisplay is { } fps) rr.DrawDebugText(fps.sth, 40, 280, 20, 230, 230, 230);
            });
            backend.Window.SetCursor(TestCard.CursorPixels(), TestCard.CursorWidth, TestCard.CursorHeight, 0, 0);
            if (options.Frames > 0) host.MaxFrames = options.Frames;
            if (options.ScreenshotPath is { } shot)
            {
                // Frames are counted after drawing: the last frame runs with FramesRun one short.
                host.AddFrameCallback(() =>
                {
                    if (host.FramesRun == options.Frames - 1 && !backend.Window.TakeScreenshot(shot))
                        Log.Error($"Screenshot path not usable: {shot}");
                });
            }
            if (options.QuitAtLogin) ClientMain.LoginWindowOpened += Application.Quit;
            AllocReport? allocReport = null;
            try
            {
                if (options.AllocReportPath is { } costs) (allocReport = new AllocReport(costs)).Attach(host);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Allocation report {options.AllocReportPath}: {e.Message}");
            }
            if (options.UiReportPath is { } report)
            {
                Action onFrame = new UiReport(report).OnFrame;
                host.AddFrameCallback(allocReport is { } meter ? meter.Measured(onFrame) : onFrame);
            }

            // Long done by now (the window took far longer to open); the start-up takes what it began.
            LauncherString.Instance.EarlyFetch = earlyList.GetAwaiter().GetResult();
            Client.World.ClientParts.Install();
            ClientMain.main(host, platform);
            host.Run();
            Log.Info(host.Stopped ? "Quitting: the application was closed" : $"Quitting: {host.FramesRun} frames run");
        }
        finally
        {
            // The quit sequence runs on every way out (it closes the platform layer); the window goes after it.
            ClientMain.OnApplicationEnding();
        }

        if (options.ScreenshotPath != null && !File.Exists(options.ScreenshotPath))
            return ExitScreenshotFailed;
        return ExitOk;
    }

    private static void WriteConsole(LogLevel level, string message, string? stackTrace)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {message}");
    }
}
