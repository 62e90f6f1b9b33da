using Engine.UI.Text;

namespace Engine.Tests.UI;

/// <summary>
/// Test fonts: the sample content's CJK font, read once; <see cref="Font"/> is one per test, since a
/// font fills its glyph cache as text is laid out and tests run side by side.
/// </summary>
internal static class UiFixtures
{
    private static readonly Lazy<byte[]> FontBytes = new(() => File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "font", "wqy-microhei.ttc")));

    public static UIFont NewFont() => UIFont.Load("main", FontBytes.Value);

    private static readonly AsyncLocal<UIFont?> PerTest = new();
    public static UIFont Font => PerTest.Value ??= NewFont();

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
