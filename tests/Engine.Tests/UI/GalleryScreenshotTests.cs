using System.Globalization;
using System.Reflection;
using StbImageSharp;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.UI;

/// <summary>
/// Builds the sample content into a temporary data folder, draws the gallery layout from those
/// bundles (atlas and font included) in a real window on a virtual display and checks the picture: not blank,
/// and ink where the layout puts its labels (the CJK line included, in its own colour). The picture
/// is kept as TestResults/ui-gallery.png. Skipped where no virtual display or GL can be started,
/// unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class GalleryScreenshotTests(ITestOutputHelper output) : EngineTest
{
    [SkippableFact]
    public void Gallery_draws_every_label_with_visible_glyphs() => VirtualDisplay.Required(Run);

    private void Run()
    {
        string exe = Built("UiGalleryExecutable");
        string builder = Built("ContentBuilderExecutable");
        string repo = UiFixtures.RepoRoot();
        string outDir = Path.Combine(repo, "TestResults");
        Directory.CreateDirectory(outDir);
        // Drawn into this run's own folder and kept afterwards: another test run in the same tree
        // (two at once on one machine) must not delete or overwrite the picture this one checks.
        string work = Path.Combine(Path.GetTempPath(), "gc-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        string shot = Path.Combine(work, "ui-gallery.png");
        string data = Path.Combine(work, "data");
        try
        {
            var (built, buildLog) = DotnetProgram.Run(builder, [Path.Combine(repo, "content"), data], null, VirtualDisplay.ProgramTimeout);
            Assert.True(built == 0, "the content builder failed: " + buildLog);

            var (code, log) = VirtualDisplay.RunWithRetry(output, 1280, 720, exe, ["--data", data, "--frames", "30", "--screenshot", shot]);
            Check(log, code, shot);
        }
        finally
        {
            try { if (File.Exists(shot)) File.Copy(shot, Path.Combine(outDir, "ui-gallery.png"), overwrite: true); } catch (IOException) { }
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static string Built(string key)
    {
        string path = typeof(GalleryScreenshotTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }

    private void Check(string log, int code, string shot)
    {
        output.WriteLine(log);
        Skip.If(code == 3 || log.Contains("GLFW: Failed", StringComparison.Ordinal), "no window on the virtual display: " + log);
        Assert.Equal(0, code);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(Colours(img) > 64, "the picture is nearly flat");

        var rects = ParseRects(log);
        foreach (var name in new[] { "Title_Label", "Markup_Label", "Cjk_Label", "Emoji_Label", "Chat_Label" })
        {
            Assert.True(rects.ContainsKey(name), "no rectangle reported for " + name);
            var (ink, r, g, b) = Ink(img, rects[name]);
            output.WriteLine($"{name}: {ink} ink pixels, mean {r:0},{g:0},{b:0}");
            Assert.True(ink >= 80, $"{name} shows no text ({ink} ink pixels)");
            if (name == "Cjk_Label") Assert.True(b > r + 20, "the CJK line is not in its heading colour");
            if (name == "Title_Label") Assert.True(r > b + 40, "the title is not in its gold colour");
        }
        // The button face comes from the bundle's atlas: blue, not the window's dark ground.
        Assert.True(rects.ContainsKey("Ok_Button"), "no rectangle reported for Ok_Button");
        var (br, bg, bb) = Mean(img, rects["Ok_Button"]);
        output.WriteLine($"Ok_Button: mean {br:0},{bg:0},{bb:0}");
        Assert.True(bb > br + 30 && bb > 90, "the button sprite is not drawn from the atlas");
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

    // Pixels clearly brighter than the darkest quarter of the rectangle: glyph strokes on a panel.
    private static (int Count, double R, double G, double B) Ink(ImageResult img, (int X0, int Y0, int X1, int Y1) rc)
    {
        var lum = new List<int>();
        for (int y = Math.Max(0, rc.Y0); y < Math.Min(img.Height, rc.Y1); y++)
            for (int x = Math.Max(0, rc.X0); x < Math.Min(img.Width, rc.X1); x++)
            {
                int i = (y * img.Width + x) * 3;
                lum.Add(img.Data[i] + img.Data[i + 1] + img.Data[i + 2]);
            }
        if (lum.Count == 0) return (0, 0, 0, 0);
        var sorted = lum.ToArray(); Array.Sort(sorted);
        int ground = sorted[sorted.Length / 4];
        int n = 0; double r = 0, g = 0, b = 0;
        for (int y = Math.Max(0, rc.Y0); y < Math.Min(img.Height, rc.Y1); y++)
            for (int x = Math.Max(0, rc.X0); x < Math.Min(img.Width, rc.X1); x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] < ground + 240) continue;
                n++; r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2];
            }
        return n == 0 ? (0, 0, 0, 0) : (n, r / n, g / n, b / n);
    }

    private static (double R, double G, double B) Mean(ImageResult img, (int X0, int Y0, int X1, int Y1) rc)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = Math.Max(0, rc.Y0); y < Math.Min(img.Height, rc.Y1); y++)
            for (int x = Math.Max(0, rc.X0); x < Math.Min(img.Width, rc.X1); x++, n++)
            {
                int i = (y * img.Width + x) * 3;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2];
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    private static int Colours(ImageResult img)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < img.Data.Length && seen.Count < 1000; i += 3) seen.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return seen.Count;
    }
}
