using Client.Tests.Resource;
using ContentBuilder;
using Engine.UI;

namespace Client.Tests.GameFrame;

/// <summary>
/// The box layouts of the repository's content built into a temporary data folder (with a string
/// table holding "Tip"), the style presets loaded, and a headless UI with a fresh window manager.
/// </summary>
internal sealed class BoxFixture : IDisposable
{
    private static readonly Lazy<SortedDictionary<string, List<Builder.Asset>>> Built = new(BuildLayouts);

    public readonly TempData Data = new();
    public readonly FrameHarness H;

    public BoxFixture(bool withLayouts = true)
    {
        if (withLayouts) Builder.Write(Built.Value, Path.Combine(Data.Root, "data"));
        Data.WriteTables(("string_table", "<root><item name=\"Tip\" value=\"Notice\"/></root>"));
        Client.Data.StringTable.Instance.Initialize();
        // The harness's host starts the engine state afresh: the styles come after it.
        H = new FrameHarness();
        UIStyle.LoadXml(File.ReadAllText(Path.Combine(FrameHarness.RepoRoot(), "content", "ui", "styles.xml")));
    }

    public static string LayoutSource => Path.Combine(FrameHarness.RepoRoot(), "content", "ui_mobile");

    // Only the window layouts and their atlases: the rest of the content is not needed here.
    private static SortedDictionary<string, List<Builder.Asset>> BuildLayouts()
    {
        var src = Path.Combine(Path.GetTempPath(), "gc-layouts-" + Guid.NewGuid().ToString("N"));
        var dest = Path.Combine(src, "ui_mobile");
        Directory.CreateDirectory(dest);
        try
        {
            foreach (var f in Directory.GetFiles(LayoutSource)) File.Copy(f, Path.Combine(dest, Path.GetFileName(f)));
            // The layouts' sprites come from the sample atlases, which the builder paints with the font.
            foreach (var folder in new[] { Path.Combine("ui", "atlas"), "font" })
            {
                var to = Path.Combine(src, folder);
                Directory.CreateDirectory(to);
                foreach (var f in Directory.GetFiles(Path.Combine(FrameHarness.RepoRoot(), "content", folder)))
                    File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            ComponentTypes.RegisterAll();
            var builder = new Builder();
            var bundles = builder.Collect(src);
            Assert.Empty(builder.Errors);
            return bundles;
        }
        finally { Directory.Delete(src, true); }
    }

    public void Dispose()
    {
        H.Dispose();
        Data.Dispose();
    }
}
