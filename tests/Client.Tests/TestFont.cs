using Engine.UI.Text;

namespace Client.Tests;

/// <summary>
/// The sample content's CJK font, one per test: a font fills its glyph cache as text is laid out,
/// so tests running side by side never share one. The file is read once.
/// </summary>
internal static class TestFont
{
    private static readonly Lazy<byte[]> Bytes = new(() =>
        File.ReadAllBytes(Path.Combine(Resource.TempData.RepoRoot(), "content", "font", "wqy-microhei.ttc")));
    private static readonly AsyncLocal<UIFont?> PerTest = new();

    public static UIFont Main => PerTest.Value ??= UIFont.Load("main", Bytes.Value);
}
