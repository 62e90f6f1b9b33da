using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Client.Startup;
using ContentBuilder;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Widgets;

/// <summary>
/// The item card in a real window: the widget gallery runs on a virtual display from the built
/// content, the pointer (xdotool) rests on the sword's slot, and the card shows the text the shipped
/// item_tip script wrote; the picture (TestResults/tooltip-gallery.png) shows the card drawn there.
/// Skipped where no virtual display or GL can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
public sealed class TooltipGalleryPlayThroughTests(ITestOutputHelper output) : ClientTest
{
    [SkippableFact]
    public void Hovering_an_item_shows_its_card_with_the_scripts_text() => VirtualDisplay.Required(Run);

    private void Run()
    {
        string exe = typeof(TooltipGalleryPlayThroughTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "WidgetGalleryExecutable").Value!;
        string repo = WidgetHarness.RepoRoot();
        string work = Path.Combine(Path.GetTempPath(), "gc-tipgallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var lines = new List<string>();
        Process? p = null;
        try
        {
            ComponentTypes.RegisterAll();
            var builder = new Builder();
            var bundles = builder.Collect(Path.Combine(repo, "content"));
            Assert.Empty(builder.Errors);
            Builder.Write(bundles, Path.Combine(work, "data"));

            using var display = VirtualDisplay.Start(1280, 720);
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
                : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--data", Path.Combine(work, "data"), "--frames", "100000" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            var slot = Rect(WaitFor(lines, p, "RECT Tip_Slot "));
            // Rest the pointer on the slot the way a hand does: a move, then a still pointer.
            XScreen.Xdotool(display, "mousemove", "5", "5", "sleep", "0.3", "mousemove", ((slot.X0 + slot.X1) / 2).ToString(CultureInfo.InvariantCulture),
                ((slot.Y0 + slot.Y1) / 2).ToString(CultureInfo.InvariantCulture));
            string tip = WaitFor(lines, p, "TIP ");
            Assert.Equal("TIP Iron Sword|A plain iron blade.|Damage 10-20", tip);
            var card = Rect(WaitFor(lines, p, "RECT back_sprite "));
            // The card is drawn where it says: many shades of its panel and text inside its rectangle,
            // looked for until a frame shows it (the rectangle is told before its frame is on the screen).
            byte[] rgba;
            var shades = new HashSet<int>();
            var drawing = Stopwatch.StartNew();
            do
            {
                if (shades.Count > 0) Thread.Sleep(200);
                rgba = XScreen.Capture(display, 1280, 720);
                shades.Clear();
                for (int y = Math.Max(0, card.Y0); y < Math.Min(720, card.Y1); y += 2)
                    for (int x = Math.Max(0, card.X0); x < Math.Min(1280, card.X1); x += 2)
                    {
                        int i = (y * 1280 + x) * 4;
                        shades.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                    }
            }
            while (shades.Count <= 20 && drawing.Elapsed < Bound && !p.HasExited);
            string outDir = Path.Combine(repo, "TestResults");
            Directory.CreateDirectory(outDir);
            File.WriteAllBytes(Path.Combine(outDir, "tooltip-gallery.png"), ClientMain.EncodePng(rgba, 1280, 720));
            output.WriteLine($"card {card}: {shades.Count} shades after {drawing.Elapsed.TotalSeconds:0.0} s");
            Assert.True(card.X1 - card.X0 >= 250 && card.Y1 - card.Y0 >= 120, "the card is too small: " + card);
            Assert.True(shades.Count > 20, "the card's rectangle shows no card");
            // Shown once and kept while the pointer rests there (the card must not take the pointer from the
            // slot): a check that nothing more happens, so a moment is let pass first.
            Thread.Sleep(1000);
            lock (lines) Assert.Single(lines, l => l.StartsWith("TIP ", StringComparison.Ordinal));
            lock (lines)
                Assert.DoesNotContain(lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
        }
        finally
        {
            if (p is { HasExited: false }) VirtualDisplay.Stop(p);
            p?.Dispose();
            lock (lines) output.WriteLine(string.Join('\n', lines));
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>How long a step of the gallery is waited for: its start, a line, a drawn frame on a loaded machine.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    private static string WaitFor(List<string> lines, Process p, string prefix)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Bound)
        {
            lock (lines)
                foreach (var l in lines)
                    if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            if (p.HasExited)
            {
                lock (lines) Skip.If(lines.Any(l => l.Contains("GLFW: Failed", StringComparison.Ordinal)), "no window on the virtual display");
                Assert.Fail($"the gallery ended ({p.ExitCode}) before \"{prefix}\"");
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"no \"{prefix}\" within {Bound.TotalSeconds:0} s");
        return "";
    }

    private static (int X0, int Y0, int X1, int Y1) Rect(string line)
    {
        var f = line.Split(' ');
        int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return (N(2), N(3), N(4), N(5));
    }
}
