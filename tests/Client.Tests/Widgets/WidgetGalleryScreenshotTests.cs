using System.Globalization;
using System.Reflection;
using ContentBuilder;
using StbImageSharp;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Widgets;

/// <summary>
/// Builds the sample content into a temporary data folder, draws the widget gallery from those
/// bundles in a real window on a virtual display and checks the picture: every row shows its
/// pictures and texts, and the chat's emoji are drawn in their own colours. The picture is kept as
/// TestResults/widget-gallery.png. Skipped where no virtual display or GL can be started, unless
/// REQUIRE_WINDOW_TEST=1.
/// </summary>
public sealed class WidgetGalleryScreenshotTests(ITestOutputHelper output) : ClientTest
{
    [SkippableFact]
    public void Gallery_draws_every_widget_row() => VirtualDisplay.Required(Run);

    private void Run()
    {
        string exe = typeof(WidgetGalleryScreenshotTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "WidgetGalleryExecutable").Value!;
        Assert.True(File.Exists(exe), "not built: " + exe);
        string repo = WidgetHarness.RepoRoot();
        string outDir = Path.Combine(repo, "TestResults");
        Directory.CreateDirectory(outDir);
        // Drawn into this run's own folder and kept afterwards: another test run in the same tree
        // (two at once on one machine) must not delete or overwrite the picture this one checks.
        string work = Path.Combine(Path.GetTempPath(), "gc-widgets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        string shot = Path.Combine(work, "widget-gallery.png");
        try
        {
            ComponentTypes.RegisterAll();
            var builder = new Builder();
            var bundles = builder.Collect(Path.Combine(repo, "content"));
            Assert.Empty(builder.Errors);
            Builder.Write(bundles, Path.Combine(work, "data"));

            var r = VirtualDisplay.RunWithRetry(output, 1280, 720, exe, ["--data", Path.Combine(work, "data"), "--frames", "30", "--screenshot", shot]);
            Check(r.Log, r.Code, shot);
        }
        finally
        {
            try { if (File.Exists(shot)) File.Copy(shot, Path.Combine(outDir, "widget-gallery.png"), overwrite: true); } catch (IOException) { }
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private void Check(string log, int code, string shot)
    {
        output.WriteLine(log);
        Skip.If(code == 3 || log.Contains("GLFW: Failed", StringComparison.Ordinal), "no window on the virtual display: " + log);
        Assert.Equal(0, code);
        Assert.DoesNotContain("Failed to load resource", log);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        var rects = ParseRects(log);
        var least = new[]
        {
            ("Title_Label", 80), ("Slots_Row", 600), ("Shortcut_Row", 300), ("Cells_Row", 300), ("Tree", 300), ("Chat_Label", 600),
            ("Cast_Bubble", 150), ("Marquee_Strip", 150),
        };
        foreach (var (name, min) in least)
        {
            Assert.True(rects.ContainsKey(name), "no rectangle reported for " + name);
            int ink = Ink(img, rects[name]);
            output.WriteLine($"{name}: {ink} ink pixels");
            Assert.True(ink >= min, $"{name} shows too little ({ink} ink pixels)");
        }
        // The chat's faces and hearts come from the emoji atlas in their own colours.
        int yellow = Near(img, rects["Chat_Label"], 0xff, 0xd0, 0x40);
        int red = Near(img, rects["Chat_Label"], 0xff, 0x40, 0x60);
        output.WriteLine($"Chat_Label: {yellow} smile pixels, {red} heart pixels");
        Assert.True(yellow >= 40 && red >= 40, "the chat's emoji are not drawn");
        // The item slots show their icon tiles, not bare frames: many colours.
        Assert.True(Colours(img, rects["Slots_Row"]) > 60, "the item slots look empty");
    }

    private static Dictionary<string, (int X0, int Y0, int X1, int Y1)> ParseRects(string log)
    {
        var d = new Dictionary<string, (int, int, int, int)>();
        foreach (var line in log.Split('\n'))
        {
            var p = line.Trim().Split(' ');
            if (p.Length == 6 && p[0] == "RECT")
                d[p[1]] = (int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture),
                    int.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture));
        }
        return d;
    }

    private static IEnumerable<int> Pixels(ImageResult img, (int X0, int Y0, int X1, int Y1) rc)
    {
        for (int y = Math.Max(0, rc.Y0); y < Math.Min(img.Height, rc.Y1); y++)
            for (int x = Math.Max(0, rc.X0); x < Math.Min(img.Width, rc.X1); x++)
                yield return (y * img.Width + x) * 3;
    }

    // Pixels clearly brighter than the darkest quarter of the rectangle: strokes and pictures on a panel.
    private static int Ink(ImageResult img, (int X0, int Y0, int X1, int Y1) rc)
    {
        var lum = Pixels(img, rc).Select(i => img.Data[i] + img.Data[i + 1] + img.Data[i + 2]).ToArray();
        if (lum.Length == 0) return 0;
        var sorted = (int[])lum.Clone(); Array.Sort(sorted);
        int ground = sorted[sorted.Length / 4];
        return lum.Count(l => l >= ground + 240);
    }

    private static int Near(ImageResult img, (int X0, int Y0, int X1, int Y1) rc, int r, int g, int b) =>
        Pixels(img, rc).Count(i => Math.Abs(img.Data[i] - r) < 40 && Math.Abs(img.Data[i + 1] - g) < 40 && Math.Abs(img.Data[i + 2] - b) < 40);

    private static int Colours(ImageResult img, (int X0, int Y0, int X1, int Y1) rc) =>
        Pixels(img, rc).Select(i => img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]).Distinct().Count();
}
