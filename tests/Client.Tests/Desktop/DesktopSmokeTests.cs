using System.Reflection;
using StbImageSharp;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Starts the real desktop executable on a virtual display, lets it run some frames and checks the
/// screenshot it leaves behind. Skipped where no virtual display or GL can be started, unless
/// REQUIRE_WINDOW_TEST=1 (CI), where a skip would hide a broken set-up.
/// </summary>
public sealed class DesktopSmokeTests(ITestOutputHelper output) : ClientTest
{
    private const int Width = 1280, Height = 720;
    private const int ExitNoWindow = VirtualDisplay.ExitNoWindow; // the executable's "no display server or GL" code

    [SkippableFact]
    public void Window_runs_frames_takes_a_real_screenshot_and_exits_cleanly() => VirtualDisplay.Required(RunSmoke);

    private void RunSmoke()
    {
        string exe = DesktopExecutable();
        Assert.True(File.Exists(exe), $"desktop executable not built: {exe}");

        string dir = Path.Combine(Path.GetTempPath(), "client-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png"), logDir = Path.Combine(dir, "log");
            // A failed first try may leave a log file behind: the check below wants the one run's.
            var (code, log) = VirtualDisplay.RunWithRetry(output, Width, Height, exe, ["--frames", "60", "--screenshot", shot, "--test-card"], dir,
                beforeRetry: () => { if (Directory.Exists(logDir)) Directory.Delete(logDir, recursive: true); });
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
            var logs = Directory.GetFiles(logDir, "*.txt");
            Assert.Single(logs);
            Assert.Contains("Graphics Device:", File.ReadAllText(logs[0]));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string DesktopExecutable() =>
        typeof(DesktopSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopExecutable").Value!;

    /// <summary>Distinct RGB values, counting no further than <paramref name="enough"/>.</summary>
    private static int CountColours(byte[] rgb, int enough)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < rgb.Length && seen.Count < enough; i += 3)
            seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }
}
