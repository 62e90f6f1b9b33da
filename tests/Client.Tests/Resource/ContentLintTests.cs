using Client.Data;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.Resource;

/// <summary>Builds the repository's content and opens every bundle and every asset the way the client does.</summary>
[Collection("ContentState")]
public sealed class ContentLintTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void EveryBuiltBundleAndAssetLoads()
    {
        using var data = new TempData();
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(RepoRoot(), "content"));
        Assert.Empty(builder.Errors);
        Builder.Write(bundles, Path.Combine(data.Root, "data"));

        var reported = new List<string>();
        var old = AssetBundle.ReportError;
        AssetBundle.ReportError = reported.Add;
        try
        {
            foreach (var (name, assets) in bundles)
            {
                var bundle = ResMgr.LoadBundle(name);
                Assert.True(bundle != null, "bundle " + name + " does not load");
                foreach (var a in assets)
                    Assert.True(bundle.LoadAsset(a.Name, a.Kind) != null, a.Source + " does not load as " + a.Kind);
            }
        }
        finally { AssetBundle.ReportError = old; }
        Assert.Empty(reported);

        // The sample font lies where the font getter looks.
        Assert.NotNull(ResMgr.GetFontAsset("wqy-microhei", "ttc"));

        // The sample tables answer lookups.
        StringTable.Instance.Initialize();
        Assert.Equal("Login", StringTable.Instance["LoginFrame_Title"]);
        AudioData.ResetInstance(); AudioData.Instance.LoadFromFile();
        Assert.Equal("data/sound/ui/click", AudioData.Instance.GetFilePath("ui_click"));
        HelpData.ResetInstance(); HelpData.Instance.LoadFromFile();
        Assert.NotEmpty(HelpData.Instance.GetSubCategories());
        LoadingTips.ResetInstance(); LoadingTips.Instance.LoadFromFile();
        Assert.NotEqual("", LoadingTips.Instance.Random());
        SerActiveData.ResetInstance(); SerActiveData.Instance.LoadFromFile();
        Assert.Equal(0xff8000, SerActiveData.Instance.FindServerActiveData(1)!.dwColor);
        Assert.DoesNotContain(data.LogLines, l => l.Contains("failed") || l.Contains("repeated"));
    }
}
