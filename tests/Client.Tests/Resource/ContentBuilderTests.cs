/*
 * Runs the content builder over small source trees in a temporary folder and checks the bundles
 * and error messages that come out. Source writes one input file, Builder.Collect then reads the
 * whole tree, returns the assets grouped by bundle name and gathers its complaints in Errors.
 * Tests of good input read the built bytes back through the engine's own readers, and tests of bad
 * input pin the file, the line and the number of messages.
 */
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.Resource;

public sealed class ContentBuilderTests : ClientTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own and
    /// sees no other's sources.
    /// </summary>
    private readonly string _src = Path.Combine(Path.GetTempPath(), "gc-src-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder exists only once Source has written to it. Without it Delete throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_src, true); } catch (IOException) { } }

    private void Source(string rel, string text)
    {
        var f = Path.Combine(_src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    /// <summary>
    /// TryClassify gives the kind and the path without its extension, and Locate turns that into a
    /// lower-case bundle and asset name. Folders below the bundle's own level are dropped:
    /// script/quest/q10001.lua becomes q10001 in data/local/zhcn/script, so equal file names in two
    /// subfolders meet in one bundle.
    /// </summary>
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
        // The message blames b/q1.lua, so it also pins that a/ is collected before b/ and that the
        // first asset keeps the name.
        Assert.Contains("local/zhCN/script/b/q1.lua: asset q1 (TextAsset) of bundle data/local/zhcn/script already comes from local/zhCN/script/a/q1.lua", all);
        Assert.Contains("ui_mobile/w.template.xml line 3: unknown component type 'NoSuchWidget'", all);
        Assert.Contains("ui_mobile/dup.template.xml(2): duplicate object name 'x'", all);
        Assert.Contains("odd.bin: unknown kind", all);
        // One error each comes from bad.xml, b/q1.lua, w.template.xml, dup.template.xml and
        // odd.bin. The sound good.xml adds none, and readme.md is passed over in silence although
        // it is no content.
        Assert.Equal(5, b.Errors.Count);
        // Run as a program over the same tree, the builder returns 1 and does not even create the
        // output folder, so a failed build leaves no partial result.
        Assert.Equal(1, Program.Main([_src, Path.Combine(_src, "out")]));
        Assert.False(Directory.Exists(Path.Combine(_src, "out")));
    }

    /// <summary>
    /// A component type with a property, a plain field and an enum field, so that the check of
    /// template attributes meets both sorts of member and a value with a fixed set of names.
    /// </summary>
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
        // Has to come before Collect: an unregistered tag is reported as an unknown component
        // type, as NoSuchWidget is in the test above, and its attributes would not be reached.
        ComponentRegistry.Register("BuilderProbe", typeof(Probe));
        Source("ui_mobile/ok.template.xml",
            "<template><object name=\"Ok\" position=\"1,2,3\"><BuilderProbe depth=\"4\" text=\"hi\" mode=\"B\"/></object></template>");
        Source("ui_mobile/bad.template.xml", "<template><object name=\"Bad\">\n<BuilderProbe depth=\"x\" colour=\"red\" mode=\"C\"/></object></template>");
        var b = new Builder();
        var bundles = b.Collect(_src);
        // All three faults sit on one tag: depth "x" is no integer, colour is no member of Probe,
        // and mode "C" is not in ProbeMode. The count shows that checking goes on after the first
        // bad attribute.
        Assert.Equal(3, b.Errors.Count);
        Assert.All(b.Errors, e => Assert.StartsWith("ui_mobile/bad.template.xml line 2: ", e));
        Assert.Contains(b.Errors, e => e.Contains("has no property 'colour'"));
        // The errors of bad.template.xml do not keep the good template out of the returned
        // bundles. Its attributes stay text in source order, so depth reads back as "4" and not as
        // a number.
        var ok = ObjectTemplate.Read("ok", bundles["data/ui_mobile"].Single(a => a.Name == "ok").Bytes);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ok.Root.Position);
        Assert.Equal([new("depth", "4"), new("text", "hi"), new("mode", "B")], ok.Root.Components[0].Properties);
    }

    [Fact]
    public void AtlasSourcesArePaintedIntoAtlasAssetsWithTheirBorders()
    {
        Source("ui/atlas/Icons.atlas.xml", """
            <atlas size="64">
              <frame name="box" width="20" height="16" top="ff0000" bottom="0000ff80" rim="ffffff" border="5"/>
              <flat name="dot" width="2" height="2" color="00ff00"/>
              <shape name="round" size="12" color="ffd040" shape="circle"/>
            </atlas>
            """);
        var b = new Builder();
        var bundles = b.Collect(_src);
        Assert.Empty(b.Errors);
        var asset = Assert.Single(bundles["data/ui/atlas"]);
        Assert.Equal(("icons", AssetKind.Atlas), (asset.Name, asset.Kind));
        var atlas = Engine.UI.UIAtlasFormat.Read("icons", asset.Bytes);
        Assert.Equal(64, atlas.Texture!.Width);
        var box = atlas.GetSprite("box")!;
        Assert.Equal((20, 16, 5, 5, 5, 5), (box.Width, box.Height, box.BorderLeft, box.BorderRight, box.BorderTop, box.BorderBottom));
        // The middle of the box runs from the top colour towards the half-transparent bottom one.
        var px = atlas.Texture.Rgba;
        // A pixel starts at (row * 64 + column) * 4, where 64 is the picture's width, and holds
        // red, green, blue and alpha in that order. Both samples lie in column 10 of the 20 wide
        // box, in rows 3 and 12 of its 16.
        int top = ((box.Y + 3) * 64 + box.X + 10) * 4, bottom = ((box.Y + 12) * 64 + box.X + 10) * 4;
        Assert.True(px[top] > 150 && px[top + 2] < 100 && px[top + 3] > px[bottom + 3]);
        // Alpha runs from 255 at the top to 128 at the bottom, so row 12 must already be below
        // 200, and blue must outweigh the red of the top.
        Assert.True(px[bottom + 2] > 150 && px[bottom + 3] < 200);
        var dot = atlas.GetSprite("dot")!;
        Assert.Equal(255, px[(dot.Y * 64 + dot.X) * 4 + 1]);
    }

    [Fact]
    public void FiguresArePaintedOnAClearGroundAndTheWomanHasASkirtWiderThanTheManAtTheKnee()
    {
        Source("ui/atlas/Figures.atlas.xml", """
            <atlas size="128">
              <figure name="m" width="40" height="100" color="ffffff" sex="man"/>
              <figure name="w" width="40" height="100" color="ffffff" sex="woman"/>
            </atlas>
            """);
        var b = new Builder();
        var bundles = b.Collect(_src);
        Assert.Empty(b.Errors);
        var atlas = Engine.UI.UIAtlasFormat.Read("figures", Assert.Single(bundles["data/ui/atlas"]).Bytes);
        var px = atlas.Texture!.Rgba;
        // Takes x and y from the sprite's own corner, since the place of a sprite in the 128 wide
        // picture is the packer's choice; the last + 3 picks the alpha byte.
        int Alpha(string sprite, int x, int y) { var s = atlas.GetSprite(sprite)!; return px[((s.Y + y) * 128 + s.X + x) * 4 + 3]; }
        // Opaque head and body in the middle, clear corners; a row at the knee covers more in the skirt.
        int Row(string sprite, int y) => Enumerable.Range(0, 40).Count(x => Alpha(sprite, x, y) > 128);
        foreach (var f in new[] { "m", "w" })
        {
            Assert.Equal((255, 255), (Alpha(f, 20, 8), Alpha(f, 20, 30)));
            Assert.Equal((0, 0), (Alpha(f, 0, 0), Alpha(f, 39, 99)));
        }
        Assert.True(Row("w", 62) > Row("m", 62) + 4, $"skirt {Row("w", 62)} pixels, legs {Row("m", 62)} at the knee");
    }

    [Theory]
    [InlineData("<atlas size=\"64\">\n<figure name=\"a\" width=\"8\" height=\"20\" color=\"ffffff\" sex=\"child\"/></atlas>",
        "(2): sex must be one of man, woman, not 'child'")]
    [InlineData("<atlas size=\"64\">\n<blob name=\"a\"/></atlas>", "(2): unknown sprite kind <blob>")]
    [InlineData("<atlas size=\"64\">\n<flat width=\"2\" height=\"2\" color=\"ffffff\"/></atlas>", "(2): <flat> needs a name")]
    [InlineData("<atlas size=\"64\">\n<flat name=\"a\" width=\"2\" height=\"2\" color=\"fff\"/></atlas>",
        "(2): color must be a colour rrggbb or rrggbbaa, not 'fff'")]
    [InlineData("<atlas size=\"64\"><flat name=\"a\" width=\"2\" height=\"2\" color=\"ffffff\"/>\n"
        + "<flat name=\"a\" width=\"2\" height=\"2\" color=\"ffffff\"/></atlas>", "(2): sprite 'a' is defined twice")]
    [InlineData("<atlas size=\"64\">\n<frame name=\"a\" width=\"10\" height=\"10\" top=\"ffffff\" bottom=\"ffffff\" rim=\"ffffff\" border=\"6\"/></atlas>",
        "(2): border 6 is more than half of the sprite")]
    [InlineData("<atlas size=\"64\">\n<shape name=\"a\" size=\"8\" color=\"ffffff\" shape=\"star\"/></atlas>", "(2): shape must be one of")]
    [InlineData("<atlas size=\"64\" font=\"f.ttf\">\n<letter name=\"a\" size=\"8\" color=\"ffffff\" letter=\"AB\"/></atlas>",
        "(2): letter must be one character")]
    [InlineData("<atlas size=\"64\" font=\"font/none.ttf\">\n<letter name=\"a\" size=\"8\" color=\"ffffff\" letter=\"A\"/></atlas>",
        ": font font/none.ttf not found")]
    [InlineData("<atlas size=\"64\" font=\"../outside.ttf\">\n<letter name=\"a\" size=\"8\" color=\"ffffff\" letter=\"A\"/></atlas>",
        ": font ../outside.ttf lies outside the content folder")]
    [InlineData("<atlas size=\"32\"><flat name=\"a\" width=\"20\" height=\"20\" color=\"ffffff\"/>\n"
        + "<flat name=\"b\" width=\"20\" height=\"20\" color=\"ffffff\"/></atlas>", "(2): the sprites from line 2 on do not fit into the 32x32 picture")]
    [InlineData("<sprites/>", "(1): the top element must be <atlas>")]
    public void AtlasSourceErrorsNameFileAndLine(string xml, string expected)
    {
        Source("ui/atlas/bad.atlas.xml", xml);
        var b = new Builder();
        b.Collect(_src);
        // Single also proves that one fault brings no follow-on messages.
        var error = Assert.Single(b.Errors);
        Assert.StartsWith("ui/atlas/bad.atlas.xml", error);
        Assert.Contains(expected, error);
    }
}
