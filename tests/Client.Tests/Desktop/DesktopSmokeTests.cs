using System.Diagnostics;
using System.Reflection;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Starts the real desktop executable on a virtual display, lets it run some frames and checks the
/// screenshot it leaves behind. Skipped where no virtual display or GL can be started, unless
/// REQUIRE_WINDOW_TEST=1 (CI), where a skip would hide a broken set-up.
/// </summary>
public sealed class DesktopSmokeTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;
    private const int ExitNoWindow = 3; // the executable's "no display server or GL" code
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void Window_runs_frames_takes_a_real_screenshot_and_exits_cleanly()
    {
        try
        {
            RunSmoke();
        }
        catch (SkipException e) when (Environment.GetEnvironmentVariable("REQUIRE_WINDOW_TEST") == "1")
        {
            Assert.Fail("the window test must run here but would be skipped: " + e.Message);
        }
    }

    private void RunSmoke()
    {
        string exe = DesktopExecutable();
        Assert.True(File.Exists(exe), $"desktop executable not built: {exe}");

        string dir = Path.Combine(Path.GetTempPath(), "client-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var xvfb = StartXvfb(out string display);
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var (code, log) = RunClient(exe, display, dir, "--frames", "60", "--screenshot", shot);
            output.WriteLine(log);
            Skip.If(code == ExitNoWindow || log.Contains("GLFW: Failed", StringComparison.Ordinal),
                "the client could not open a window on the virtual display (no usable GL?): " + log);
            Assert.Equal(0, code);

            Assert.True(File.Exists(shot), "no screenshot was written");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);
            Assert.True(CountColours(image.Data, 16) > 1, "the screenshot is one flat colour");

            // The platform layer ran in the working directory: one log file for the run.
            var logs = Directory.GetFiles(Path.Combine(dir, "log"), "*.txt");
            Assert.Single(logs);
            Assert.Contains("Graphics Device:", File.ReadAllText(logs[0]));
        }
        finally
        {
            Stop(xvfb);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string DesktopExecutable() =>
        typeof(DesktopSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopExecutable").Value!;

    /// <summary>Starts Xvfb on a display number it picks itself (so parallel runs don't collide).</summary>
    private static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new SkipException($"Xvfb is not installed (scripts/setup.sh installs it): {e.Message}");
        }
        if (p == null) throw new SkipException("Xvfb could not be started");
        var stderr = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop(p);
            string why = stderr.Wait(TimeSpan.FromSeconds(2)) ? stderr.Result : "";
            p.Dispose();
            throw new SkipException("Xvfb did not start a display: " + why.Trim());
        }
        display = ":" + line.Result.Trim();
        return p;
    }

    private static (int Code, string Log) RunClient(string exe, string display, string workDir, params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("WAYLAND_DISPLAY");

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ClientTimeout))
        {
            Stop(p);
            Assert.Fail($"the client did not exit within {ClientTimeout.TotalSeconds} s");
        }
        p.WaitForExit(); // flush the redirected streams
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>Distinct RGB values, counting no further than <paramref name="enough"/>.</summary>
    private static int CountColours(byte[] rgb, int enough)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < rgb.Length && seen.Count < enough; i += 3)
            seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }
}
