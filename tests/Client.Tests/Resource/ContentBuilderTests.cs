using Client.Data;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.Resource;

[Collection("ContentState")]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly string _src = Path.Combine(Path.GetTempPath(), "gc-src-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_src, true); } catch (IOException) { } }

    private void Source(string rel, string text)
    {
        var f = Path.Combine(_src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    [Theory]
    [InlineData("local/zhCN/entry/item.xml", AssetKind.TextAsset, "data/local/zhcn/entry", "item")]
    [InlineData("local/zhCN/script/quest/q10001.lua", AssetKind.TextAsset, "data/local/zhcn/script", "q10001")]
    [InlineData("sound/skill/fire01.wav", AssetKind.AudioClip, "data/sound", "fire01")]
    [InlineData("music/login.ogg", AssetKind.AudioClip, "data/music", "login")]
    [InlineData("ui_mobile/LoginFrame.template.xml", AssetKind.ObjectTemplate, "data/ui_mobile", "loginframe")]
    public void SourcesLandWhereTheLoaderLooks(string rel, AssetKind kind, string bundle, string asset)
    {
        Assert.True(ContentKinds.TryClassify(rel, out var k, out var stem));
        Assert.Equal(kind, k);
        Assert.Equal((bundle, asset), Builder.Locate("data/" + stem, k));
    }

    [Fact]
    public void ErrorsNameFileAndLineAndNothingIsCollectedTwice()
    {
        Source("local/zhCN/entry/good.xml", "<root><r/></root>");
        Source("local/zhCN/entry/bad.xml", "<root>\n<r>\n</root>");
        Source("local/zhCN/script/a/q1.lua", "return 1");
        Source("local/zhCN/script/b/q1.lua", "return 2");
        Source("ui_mobile/w.template.xml", "<template>\n<object name=\"W\">\n<NoSuchWidget/>\n</object>\n</template>");
        Source("ui_mobile/dup.template.xml", "<template><object name=\"D\"><object name=\"x\"/>\n<object name=\"x\"/></object></template>");
        Source("readme.md", "notes");
        Source("odd.bin", "?");
        var b = new Builder();
        b.Collect(_src);
        var all = string.Join("\n", b.Errors);
        Assert.Contains("local/zhCN/entry/bad.xml(3):", all);
        Assert.Contains("local/zhCN/script/b/q1.lua: asset q1 (TextAsset) of bundle data/local/zhcn/script already comes from local/zhCN/script/a/q1.lua", all);
        Assert.Contains("ui_mobile/w.template.xml line 3: unknown component type 'NoSuchWidget'", all);
        Assert.Contains("ui_mobile/dup.template.xml(2): duplicate object name 'x'", all);
        Assert.Contains("odd.bin: unknown kind", all);
        Assert.Equal(5, b.Errors.Count);
        Assert.Equal(1, Program.Main([_src, Path.Combine(_src, "out")]));
        Assert.False(Directory.Exists(Path.Combine(_src, "out")));
    }

    public sealed class Probe
    {
        public int depth { get; set; }
        public string text = "";
        public ProbeMode mode;
    }

    public enum ProbeMode { A, B }

    [Fact]
    public void TemplatePropertiesAreCheckedAgainstTheComponentType()
    {
        ComponentRegistry.Register("BuilderProbe", typeof(Probe));
        Source("ui_mobile/ok.template.xml", "<template><object name=\"Ok\" position=\"1,2,3\"><BuilderProbe depth=\"4\" text=\"hi\" mode=\"B\"/></object></template>");
        Source("ui_mobile/bad.template.xml", "<template><object name=\"Bad\">\n<BuilderProbe depth=\"x\" colour=\"red\" mode=\"C\"/></object></template>");
        var b = new Builder();
        var bundles = b.Collect(_src);
        Assert.Equal(3, b.Errors.Count);
        Assert.All(b.Errors, e => Assert.StartsWith("ui_mobile/bad.template.xml line 2: ", e));
        Assert.Contains(b.Errors, e => e.Contains("has no property 'colour'"));
        var ok = ObjectTemplate.Read("ok", bundles["data/ui_mobile"].Single(a => a.Name == "ok").Bytes);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ok.Root.Position);
        Assert.Equal([new("depth", "4"), new("text", "hi"), new("mode", "B")], ok.Root.Components[0].Properties);
    }
}
