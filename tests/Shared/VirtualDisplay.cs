using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine.Raylib;
using Xunit.Abstractions;

namespace TestSupport;

/// <summary>
/// Tests that open the window in this process: the window library holds one window per process and
/// the display is chosen through the process's environment, so these never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeWindowCollection
{
    public const string Name = "Native window";
}

/// <summary>What a program printed (stdout then stderr) and how it ended.</summary>
internal readonly record struct ProgramRun(int Code, string Log);

/// <summary>
/// An Xvfb server on a display number it picks itself (-displayfd), so parallel test runs never
/// collide. It runs without server reset: otherwise the last client's disconnect (our readiness
/// check, the window's own display probe) resets the server under the next connection. Start throws <see cref="SkipException"/> when Xvfb is missing or brings
/// up no display;
/// Dispose stops the server.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>The exit code our window programs use for "no display server or GL".</summary>
    public const int ExitNoWindow = 3;
    // Bounds, not pauses: a display or a software-drawn program on a loaded machine may take this long.
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(300);

    private readonly Process _server;

    /// <summary>The DISPLAY value, e.g. ":12".</summary>
    public string Name { get; }
    public int Number { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The number of the last frame the window on this display reported (below zero while none is
    /// known, or once the window has gone); set by whoever starts the window. Gestures wait on it, so
    /// each of their steps reaches the window in a poll of its own however slowly it draws.
    /// </summary>
    public Func<long>? FrameClock { get; set; }

    private VirtualDisplay(Process server, int number, int width, int height)
    {
        _server = server;
        Number = number;
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
        Width = width;
        Height = height;
    }

    public bool IsRunning
    {
        get
        {
            try { return !_server.HasExited; }
            catch (InvalidOperationException) { return false; }
        }
    }

    public static VirtualDisplay Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Win32Exception e)
        {
            throw new SkipException($"Xvfb is not installed (scripts/setup.sh installs it): {e.Message}");
        }
        if (p == null) throw new SkipException("Xvfb could not be started");

        var stderr = p.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        // Xvfb writes the display number once it listens; null means it quit first.
        var line = p.StandardOutput.ReadLineAsync();
        string? why = null;
        int number = -1;
        if (!line.Wait(StartTimeout))
            why = $"no display number within {StartTimeout.TotalSeconds} s";
        else if (!int.TryParse(line.Result?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out number))
            why = line.Result == null ? "it exited before naming a display" : $"it named no display ({line.Result.Trim()})";
        else if (!WaitUntilAnswering(number, StartTimeout - deadline.Elapsed))
            why = $"the display :{number} does not accept connections";

        if (why != null)
        {
            Stop(p);
            string log = stderr.Wait(TimeSpan.FromSeconds(2)) ? stderr.Result.Trim() : "";
            p.Dispose();
            throw new SkipException($"Xvfb did not start a display: {why}" + (log.Length > 0 ? "; its output: " + log : ""));
        }
        return new VirtualDisplay(p, number, width, height);
    }

    /// <summary>
    /// The number is written when the server listens, but a connection is the real proof: the
    /// window library gets one try, so we make sure it will be answered.
    /// </summary>
    private static bool WaitUntilAnswering(int number, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        do
        {
            // Linux servers also listen on the abstract name, which works where /tmp/.X11-unix is not writable.
            if (CanConnect("\0" + path) || CanConnect(path)) return true;
            Thread.Sleep(50);
        } while (clock.Elapsed < budget);
        return false;
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Runs a dotnet dll against this display with software GL.</summary>
    public ProgramRun Run(string dll, IEnumerable<string> args, string? workDir = null, TimeSpan? timeout = null) =>
        DotnetProgram.Run(dll, args, workDir, timeout ?? ProgramTimeout, this);

    /// <summary>True where the program says it could not open a window at all.</summary>
    public static bool NoWindow(ProgramRun run) =>
        run.Code == ExitNoWindow || run.Log.Contains("GLFW: Failed", StringComparison.Ordinal);

    /// <summary>
    /// Runs <paramref name="attempt"/> on a new display; where no window could open, once more on a
    /// fresh one (a display that was not ready must not fail the test). The second result stands.
    /// </summary>
    public static ProgramRun RunWithRetry(ITestOutputHelper output, int width, int height,
        Func<VirtualDisplay, ProgramRun> attempt, Action? beforeRetry = null)
    {
        ProgramRun run;
        string first;
        using (var display = Start(width, height))
        {
            run = attempt(display);
            if (!NoWindow(run)) return run;
            first = display.Name;
        }
        output.WriteLine($"no window could open on {first} (exit {run.Code}); retrying once on a fresh display. Its output:");
        output.WriteLine(run.Log);
        beforeRetry?.Invoke();
        using (var display = Start(width, height))
            return attempt(display);
    }

    /// <summary>Runs a dotnet dll on a fresh display, retried once when it opens no window.</summary>
    public static ProgramRun RunWithRetry(ITestOutputHelper output, int width, int height, string dll,
        IEnumerable<string> args, string? workDir = null, Action? beforeRetry = null) =>
        RunWithRetry(output, width, height, d => d.Run(dll, args, workDir), beforeRetry);

    /// <summary>
    /// Runs a window test. A skip (no Xvfb, no GL) stays a skip, except where REQUIRE_WINDOW_TEST=1
    /// (CI): there it would hide a broken set-up, so it fails.
    /// </summary>
    public static void Required(Action test)
    {
        try { test(); }
        catch (SkipException e) when (Environment.GetEnvironmentVariable("REQUIRE_WINDOW_TEST") == "1")
        {
            Assert.Fail("the window test must run here but would be skipped: " + e.Message);
        }
    }

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    internal static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>Runs a dotnet dll with the same host as the test run and collects its output.</summary>
internal static class DotnetProgram
{
    public static ProgramRun Run(string dll, IEnumerable<string> args, string? workDir, TimeSpan timeout, VirtualDisplay? display = null)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workDir != null) psi.WorkingDirectory = workDir;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            VirtualDisplay.Stop(p);
            Assert.Fail($"{Path.GetFileName(dll)} did not exit within {timeout.TotalSeconds} s");
        }
        p.WaitForExit(); // flush the redirected streams
        return new ProgramRun(p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// A window opened in this process on a virtual display. GLFW reads the process environment (not the
/// runtime's copy), so DISPLAY and LIBGL_ALWAYS_SOFTWARE are set with setenv and put back on Dispose.
/// </summary>
internal sealed class WindowOnDisplay : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv(string name);

    private readonly VirtualDisplay _display;
    private readonly string? _oldDisplay, _oldGl;
    private bool _disposed;

    public RaylibBackend Backend { get; }
    public string DisplayName => _display.Name;

    private WindowOnDisplay(VirtualDisplay display)
    {
        _display = display;
        _oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        _oldGl = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        SetVar("DISPLAY", display.Name);
        SetVar("LIBGL_ALWAYS_SOFTWARE", "1");
        Backend = new RaylibBackend();
    }

    /// <summary>
    /// Opens the window on a new display (of the window's size unless given); where it cannot open,
    /// once more on a fresh display, and then a skip with the reason.
    /// </summary>
    public static WindowOnDisplay Open(ITestOutputHelper output, int width, int height, string title, int displayWidth = 0, int displayHeight = 0)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        for (int attempt = 1; ; attempt++)
        {
            var w = new WindowOnDisplay(VirtualDisplay.Start(displayWidth > 0 ? displayWidth : width, displayHeight > 0 ? displayHeight : height));
            try
            {
                w.Backend.Window.Open(width, height, title);
                return w;
            }
            catch (WindowUnavailableException e)
            {
                string name = w.DisplayName;
                w.Dispose();
                if (attempt == 2) throw new SkipException("no window on the virtual display: " + e.Message);
                output.WriteLine($"no window could open on {name} ({e.Message}); retrying once on a fresh display");
            }
        }
    }

    /// <summary>Closes the window, puts the environment back and stops the display.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Backend.Dispose(); }
        finally
        {
            SetVar("DISPLAY", _oldDisplay);
            SetVar("LIBGL_ALWAYS_SOFTWARE", _oldGl);
            _display.Dispose();
        }
    }

    private static void SetVar(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) UnsetEnv(name); else SetEnv(name, value, 1);
    }
}
