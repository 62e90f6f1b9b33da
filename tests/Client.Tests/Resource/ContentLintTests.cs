using Client.Data;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.Resource;

/// <summary>Builds the repository's content and opens every bundle and every asset the way the client does.</summary>
public sealed class ContentLintTests : ClientTest
{
    [Fact]
    public void EveryBuiltBundleAndAssetLoads()
    {
        using var data = new TempData();
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(TempData.RepoRoot(), "content"));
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

        // The sample font and atlas lie where their getters look, decoded for the UI.
        Assert.True(ResMgr.GetFontAsset("wqy-microhei", "ttc")!.HasGlyph('中'));
        var atlas = ResMgr.GetUIAtlasAsset("sample")!;
        Assert.Equal(9, atlas.GetSprite("button_normal")!.BorderLeft);
        Assert.NotNull(atlas.GetSprite("emoji_heart"));
        // Every sprite the gallery layout and the styles name is in it.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(
                     File.ReadAllText(Path.Combine(TempData.RepoRoot(), "content", "ui", "gallery.template.xml"))
                     + File.ReadAllText(Path.Combine(TempData.RepoRoot(), "content", "ui", "styles.xml")),
                     "(?:[Ss]prite|SpriteName)=\"([a-z_]+)\""))
            Assert.True(atlas.GetSprite(m.Groups[1].Value) != null, "the sample atlas lacks " + m.Groups[1].Value);

        // The sample tables answer lookups.
        StringTable.Instance.Initialize();
        Assert.Equal("Login", StringTable.Instance["LoginFrame_Title"]);
        AudioData.Instance.LoadFromFile();
        Assert.Equal("data/sound/ui/click", AudioData.Instance.GetFilePath("ui_click"));
        HelpData.Instance.LoadFromFile();
        // A page for each part of the game a player meets, every one of them there to read.
        var pages = HelpData.Instance.GetSubCategories();
        foreach (var subject in new[] { "move", "npc", "combat", "menus", "quests", "chat", "team", "guild", "friends" })
            Assert.Contains(pages, p => p.path == subject);
        foreach (var page in pages)
            Assert.True(Client.ResMgr.GetTextAsset(Client.Hud.HelpFrame.PageFolder + page.path, "txt") is { Bytes.Length: > 0 },
                "no text for the help page " + page.path);
        LoadingTips.Instance.LoadFromFile();
        Assert.NotEqual("", LoadingTips.Instance.Random());
        SerActiveData.Instance.LoadFromFile();
        Assert.Equal(0xff8000, SerActiveData.Instance.FindServerActiveData(1)!.dwColor);
        Assert.DoesNotContain(data.LogLines, l => l.Contains("failed") || l.Contains("repeated"));
    }
}
