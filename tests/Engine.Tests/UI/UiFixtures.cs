using Engine.UI.Text;

namespace Engine.Tests.UI;

/// <summary>Shared test fonts: the sample content's CJK font, read once.</summary>
internal static class UiFixtures
{
    private static readonly Lazy<byte[]> FontBytes = new(() => File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "font", "wqy-microhei.ttc")));

    public static UIFont NewFont() => UIFont.Load("main", FontBytes.Value);

    private static readonly Lazy<UIFont> Shared = new(NewFont);
    public static UIFont Font => Shared.Value;

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
