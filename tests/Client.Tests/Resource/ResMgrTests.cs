/*
 * Tests how ResMgr turns a content path into a bundle file and an asset name, loads the bundle and
 * hands out its assets. Each test writes bundles into its own TempData folder, asks ResMgr for
 * assets and then looks at the result, the set of loaded bundles, the file open count or the log.
 * Loads are covered at once, read early, in the background and spread over frames, the last also
 * for scenes. Hooks such as AssetBundle.ReportError and the UI resolvers are static, so tests that
 * replace them put the old ones back in a finally block.
 */
using System.Text;
using Client.Patcher;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Resource;

public sealed class ResMgrTests : ClientTest, IDisposable
{
    /// <summary>
    /// Its constructor points the data layer at a fresh folder, so it must exist before a test
    /// touches ResMgr; xUnit makes one for each test case.
    /// </summary>
    private readonly TempData _data = new();
    public void Dispose() => _data.Dispose();

    private static byte[] Template(string name) => new ObjectTemplate(name, new TemplateNode(name)).Write();

    [Fact]
    public void UiLayoutComesFromUiBundleUnderLowerCaseName()
    {
        _data.WriteBundle("data/ui_mobile", ("loginframe", AssetKind.ObjectTemplate, Template("LoginFrame")),
                                           ("selectroleframe", AssetKind.ObjectTemplate, Template("SelectRoleFrame")));
        // Bundles store the name in lower case while callers use the layout's own spelling; the
        // template's root keeps "LoginFrame", which shows that only the lookup name is folded.
        var t = ResMgr.GetUIObjectAsset("LoginFrame");
        Assert.NotNull(t);
        Assert.Equal("LoginFrame", t.Root.Name);
        Assert.True(ResMgr.IsBundleLoaded("data/ui_mobile"));
        Assert.True(ResMgr.DataList.ContainsKey(_data.Root + "/data/ui_mobile.bundle"));
        // A second asset of the same folder is a cache hit: the file is opened once.
        int opens = ResMgr.FileOpenCount;
        Assert.NotNull(ResMgr.GetUIObjectAsset("SelectRoleFrame"));
        Assert.Same(t, ResMgr.GetUIObjectAsset("loginframe"));
        Assert.Equal(opens, ResMgr.FileOpenCount);
        Assert.Null(ResMgr.GetUIObjectAsset("Absent"));
        Assert.Null(ResMgr.GetUIObjectAsset(""));
    }

    [Fact]
    public void ABundleReadEarlyIsTakenByItsFirstLoadUnlessTheFileChangedMeanwhile()
    {
        var file = _data.WriteBundle("data/ui_mobile", ("loginframe", AssetKind.ObjectTemplate, Template("LoginFrame")));
        ResMgr.ReadEarly(file);
        // Counted after ReadEarly, so the check below covers the request alone: taking the bundle
        // that was read early adds exactly one open.
        int opens = ResMgr.FileOpenCount;
        Assert.Equal("LoginFrame", ResMgr.GetUIObjectAsset("loginframe")!.Root.Name);
        Assert.Equal(opens + 1, ResMgr.FileOpenCount);
        Assert.True(ResMgr.IsBundleLoaded("data/ui_mobile"));

        // Read early, then replaced (by a file of another length) before anything asked for it: the new file is the one loaded.
        var other = _data.WriteBundle("data/effect", ("fire", AssetKind.TextAsset, "old"u8.ToArray()));
        ResMgr.ReadEarly(other);
        // The replacement differs in length (11 bytes of text against 3), and that is the kind of
        // change this test relies on being noticed.
        _data.WriteBundle("data/effect", ("fire", AssetKind.TextAsset, "new, longer"u8.ToArray()));
        Assert.Equal("new, longer", ResMgr.GetTextAsset("data/effect/fire", "txt")?.Text);
    }

    [Fact]
    public void ThePreloadTakesItsBundlesReadEarlyUnlessThePatchReplacedThem()
    {
        _data.WriteBundle("data/font", ("main", AssetKind.TextAsset, "kept"u8.ToArray()));
        _data.WriteBundle("data/music", ("theme", AssetKind.TextAsset, "old"u8.ToArray()));
        // Read while the window opens, before the patch has run.
        UpdateFrame.ReadPreloadEarly(_data.Root);
        _data.WriteBundle("data/music", ("theme", AssetKind.TextAsset, "new, longer"u8.ToArray()));

        // ToList starts both background reads before the first Take; a lazy Select would start
        // each one only when the loop reached it.
        var reads = new[] { "data/font", "data/music" }.Select(ResMgr.ReadBundleInBackground).ToList();
        foreach (var r in reads) r!.Take();
        Assert.Equal("kept", ResMgr.GetTextAsset("data/font/main", "txt")?.Text);
        Assert.Equal("new, longer", ResMgr.GetTextAsset("data/music/theme", "txt")?.Text);
        // Taken under the name the preload asks by, once each.
        Assert.True(ResMgr.IsBundleLoaded("data/font") && ResMgr.IsBundleLoaded("data/music"));
    }

    /// <summary>
    /// The path is cut at its last slash and both halves are lower-cased. With no slash the one
    /// name serves as bundle and asset, and "a//b" keeps the first slash on the bundle side.
    /// </summary>
    [Theory]
    [InlineData("Config", "config", "config")]
    [InlineData("data/UI_Mobile/LoginFrame", "data/ui_mobile", "loginframe")]
    [InlineData("a//b", "a/", "b")]
    public void ContentPathSplitsIntoBundleAndAsset(string path, string bundle, string asset)
    {
        _data.WriteBundle(bundle, (asset, AssetKind.TextAsset, "x"u8.ToArray()));
        var name = path;
        // The ref argument goes in as the full path and comes back as the asset name inside the
        // bundle.
        Assert.NotNull(ResMgr.LoadBundleFromPath(ref name));
        Assert.Equal(asset, name);
    }

    /// <summary>
    /// Folding drops the folders between script and the file name, so quest/q10001 becomes q10001.
    /// The match is case-sensitive: the same path with "zhcn" comes back untouched.
    /// </summary>
    [Theory]
    [InlineData("data/local/zhCN/script/quest/q10001", "data/local/zhCN/script/q10001")]
    [InlineData("data/local/zhcn/script/quest/q10001", "data/local/zhcn/script/quest/q10001")]
    [InlineData("data/local/zhCN/script/x", "data/local/zhCN/script/x")]
    [InlineData("data/local/zhCN/entry/item", "data/local/zhCN/entry/item")]
    public void ClipPathFoldsOnlyTheScriptFolder(string path, string expected) => Assert.Equal(expected, ResMgr.ClipPath(path));

    /// <summary>
    /// The result is the first depth parts plus the last part, even when they overlap: "data/music"
    /// at depth 2 gives "data/music/music". A path without a slash gets a trailing one.
    /// </summary>
    [Theory]
    [InlineData("data/music", 2, "data/music/music")]
    [InlineData("data/sound/skill/fire01", 2, "data/sound/fire01")]
    [InlineData("single", 2, "single/")]
    [InlineData("a/b/c", 1, "a/c")]
    public void ClipPathKeepsFirstPartsAndFileName(string path, int depth, string expected) =>
        Assert.Equal(expected, ResMgr.ClipPath(path, depth));

    [Fact]
    public void ScriptsAndSoundsComeFromTheirFoldedBundles()
    {
        _data.WriteBundle("data/local/zhcn/script", ("q10001", AssetKind.TextAsset, "return 1"u8.ToArray()));
        var wav = Engine.Audio.WavFile.Write16(new short[8], 1, 8000);
        _data.WriteBundle("data/sound", ("fire01", AssetKind.AudioClip, wav));
        // The request has another case and an extra quest folder, so it finds the bundle only if
        // the path is folded and the names are matched in lower case.
        Assert.Equal("return 1", ResMgr.GetTextAsset("data/local/zhCN/script/quest/q10001", "lua")!.Text);
        var clip = Assert.IsType<Engine.Audio.AudioClip>(ResMgr.GetAudioAsset("data/sound/skill/fire01"));
        Assert.Equal(wav, clip.Bytes);
        Assert.Null(ResMgr.GetMusicAsset(null!));
    }

    [Fact]
    public void DamagedBundleGivesNoneIsNotCachedAndIsNamedInTheLog()
    {
        var messages = new List<string>();
        var old = AssetBundle.ReportError;
        AssetBundle.ReportError = messages.Add;
        try
        {
            var file = _data.WriteBundle("data/ui_mobile", ("loginframe", AssetKind.ObjectTemplate, Template("LoginFrame")));
            var bytes = File.ReadAllBytes(file);
            // The cipher is a plain XOR, so changing these bits on disk changes the same bits of
            // the deciphered byte and nothing else.
            bytes[^1] ^= 0x55; // one flipped payload byte
            File.WriteAllBytes(file, bytes);
            Assert.Null(ResMgr.GetUIObjectAsset("LoginFrame"));
            // A failed load must leave no cache entry; otherwise the repaired file below would not
            // be opened.
            Assert.False(ResMgr.IsBundleLoaded("data/ui_mobile"));
            Assert.Contains(messages, m => m.Contains(file) && m.Contains("checksum"));

            _data.WriteBundle("data/ui_mobile", ("loginframe", AssetKind.ObjectTemplate, Template("LoginFrame")));
            Assert.NotNull(ResMgr.GetUIObjectAsset("LoginFrame")); // repaired file opens on the next request
        }
        finally { AssetBundle.ReportError = old; }
    }

    [Fact]
    public void HostileBundleBytesNeverThrow()
    {
        var messages = new List<string>();
        var old = AssetBundle.ReportError;
        AssetBundle.ReportError = messages.Add;
        try
        {
            var good = new BundleWriter();
            good.Add("a", AssetKind.TextAsset, Encoding.UTF8.GetBytes(new string('t', 300)));
            good.Add("b", AssetKind.ObjectTemplate, Template("B"));
            var plain = good.ToArray();
            // The fixed seed makes every run produce the same 300 damaged inputs, so a failure can
            // be repeated.
            var rng = new Random(1234);
            for (int round = 0; round < 300; round++)
            {
                var b = (byte[])plain.Clone();
                // Every third round cuts the file to a random shorter length, possibly 0. The
                // others overwrite one to four bytes, since the loop bound is drawn again on each
                // pass, and start at 7 so that the leading signature survives and the parser gets
                // past it.
                if (round % 3 == 0) b = b[..rng.Next(b.Length)];
                else for (int k = 0; k < 1 + rng.Next(4); k++) b[7 + rng.Next(b.Length - 7)] = (byte)rng.Next(256);
                var bundle = AssetBundle.LoadFromStream(new MemoryStream(b), "fuzz");
                if (bundle == null) continue;
                // Loading each listed asset matters because damage may show only when the asset
                // itself is decoded. A null result is fine here; only an exception fails the test.
                foreach (var (n, k) in bundle.GetAllAssetNames()) bundle.LoadAsset(n, k);
            }
        }
        finally { AssetBundle.ReportError = old; }
    }

    [Fact]
    public void MissingBundleFileGivesNoneAndIsLogged()
    {
        Assert.Null(ResMgr.GetUIObjectAsset("LoginFrame"));
        Assert.Null(ResMgr.GetPrefabAsset("data/model/absent"));
        Assert.Null(ResMgr.LoadBundle("data/none"));
        // The whole line is compared, so both the wording and the full path with its extension are
        // fixed by this test.
        Assert.Contains(_data.LogLines, l => l == "Failed to load resource " + _data.Root + "/data/ui_mobile.bundle");
    }

    [Fact]
    public void PlainBundleWithSignatureIsReadToo()
    {
        var w = new BundleWriter();
        w.Add("item", AssetKind.TextAsset, "<root/>"u8.ToArray());
        // Written without the cipher, the file starts with the bundle signature, and the stream
        // then passes its bytes through unchanged.
        _data.WriteFile("data/local/zhCN/entry", w.ToArray(), encipher: false);
        Assert.NotNull(ResMgr.GetTextAsset("data/local/zhCN/entry/item", "xml"));
    }

    [Fact]
    public void AsyncBundleLoadCachesAndReportsProgress()
    {
        // The 600,000-byte asset makes the file too big for one update, so a partial progress can
        // be seen below.
        _data.WriteBundle("data/effect", ("fire", AssetKind.ObjectTemplate, Template("fire")), ("big", AssetKind.TextAsset, new byte[600_000]));
        Assert.Equal(0f, ResMgr.LoadingRate);
        var task = ResMgr.LoadBundleAsync("data/effect");
        // The first step yields the request and stops. The caller must drive AssetLoads.Update
        // until the request is done; only the next step stores the bundle and ends.
        Assert.True(task.MoveNext());
        var request = Assert.IsType<AssetBundleCreateRequest>(task.Current);
        AssetLoads.Update();
        Assert.InRange(request.Progress, 0.01f, 0.89f);
        while (!request.IsDone) AssetLoads.Update();
        Assert.False(task.MoveNext());
        Assert.True(ResMgr.IsBundleLoaded("data/effect"));
        // LoadingRate is the progress divided by 0.9, because a held-back scene load stops at 0.9
        // and should read as full. A bundle load goes on to 1 and so reads about 1.111.
        Assert.Equal(1f / 0.9f, ResMgr.LoadingRate, 3);

        // Already cached: ends at once, the pending operation stays as it was.
        var pending = ResMgr.m_AsyncRate;
        Assert.False(ResMgr.LoadBundleAsync("data/effect").MoveNext());
        Assert.Same(pending, ResMgr.m_AsyncRate);
        Assert.NotNull(ResMgr.GetEffectAsset("fire"));
    }

    /// <summary>
    /// Records when the scene loader builds and wakes a component. The constructor adds each
    /// instance to Made, and Awake copies Value, so ValueAtAwake stays -1 until Awake runs and then
    /// shows whether the template's value was already set.
    /// </summary>
    public sealed class SceneProbe : Component
    {
        public static readonly List<SceneProbe> Made = [];
        public int Value { get; set; }
        public int ValueAtAwake = -1;
        public SceneProbe() => Made.Add(this);
        protected override void Awake() => ValueAtAwake = Value;
    }

    [Fact]
    public void HeldBackSceneLoadFillsTheSceneAndActivatesWhenAllowed()
    {
        // The template names the component only by text, so the type must be registered before the
        // scene is built.
        ComponentRegistry.Register(typeof(SceneProbe));
        // Made is static and would otherwise still hold probes from earlier loads.
        SceneProbe.Made.Clear();
        var terrain = new TemplateNode("Terrain") { Position = new(1, 2, 3) };
        terrain.Components.Add(new TemplateComponent(nameof(SceneProbe)).Set("Value", "7"));
        var top = new TemplateNode("select").Add(terrain).Add(new TemplateNode("Npc") { Active = false });
        _data.WriteBundle("data/scene/select", ("select", AssetKind.Scene, new ObjectTemplate("select", top).Write()));
        var host = EngineHost.CreateHeadless(out _, out _);
        // Ties the loads to the host's frames, so RunFrames moves them on where the bundle test
        // calls Update by hand.
        AssetLoads.Install(host);

        Assert.Equal(0f, ResMgr.LoadingRate);
        ResMgr.GetMapAsset("select");
        var op = ResMgr.m_AsyncRate!;
        host.RunFrames(5);
        // Until activation is allowed, the operation waits at 0.9 with IsDone false, and the old
        // scene stays active however many frames run.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal(1f, ResMgr.LoadingRate, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Startup", SceneManager.ActiveScene.Name);
        // Built and set up, but asleep until the scene takes over.
        var probe = Assert.Single(SceneProbe.Made);
        Assert.Equal(7, probe.Value);
        Assert.Equal(-1, probe.ValueAtAwake);

        ResMgr.SetAllowSceneActivation(true);
        host.RunFrame();
        Assert.True(op.IsDone);
        var scene = SceneManager.ActiveScene;
        Assert.Equal("select", scene.Name);
        // The template's top node only groups the content: its children become the scene's root
        // objects, in template order.
        Assert.Equal(["Terrain", "Npc"], scene.GetRootGameObjects().Select(g => g.Name));
        Assert.Equal(7, probe.ValueAtAwake);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), probe.Transform.Position);
        Assert.False(scene.GetRootGameObjects()[1].ActiveSelf);
    }

    [Fact]
    public void AtlasesAndFontsComeFromTheirBundlesAndLayoutsFindThemByName()
    {
        // Atlas and image are both called "any", so the name "common" checked below can come only
        // from the bundle's asset name.
        var atlas = new UIAtlas("any", new Image("any", 4, 4));
        atlas.Add(new UISpriteData { Name = "dot", X = 1, Y = 1, Width = 3, Height = 3, BorderLeft = 1 });
        // The three bytes of "broken" are a listed asset that cannot be decoded, a different case
        // from an absent name: both give null, but this one must also be reported.
        _data.WriteBundle("data/ui/atlas", ("common", AssetKind.Atlas, UIAtlasFormat.Write(atlas)), ("broken", AssetKind.Atlas, [1, 2, 3]));
        var fontFile = Path.Combine(TempData.RepoRoot(), "content", "font", "wqy-microhei.ttc");
        _data.WriteBundle("data/font", ("main", AssetKind.Font, File.ReadAllBytes(fontFile)));
        var oldAtlas = UIAtlas.Resolve;
        var oldFont = UILabel.ResolveFont;
        var reported = new List<string>();
        var oldReport = AssetBundle.ReportError;
        AssetBundle.ReportError = reported.Add;
        // Both resolvers are cleared so that the lookups by name further down can succeed only
        // through InstallUIResolvers.
        UIAtlas.Resolve = null;
        UILabel.ResolveFont = null;
        try
        {
            var common = ResMgr.GetUIAtlasAsset("Common");
            Assert.NotNull(common);
            Assert.Equal("common", common.Name);
            Assert.Equal(1, common.GetSprite("dot")!.BorderLeft);
            Assert.Equal(4, common.Texture!.Width);
            Assert.Null(ResMgr.GetUIAtlasAsset("absent"));
            Assert.Null(ResMgr.GetUIAtlasAsset("broken"));
            Assert.Contains(reported, r => r.Contains("broken"));

            var font = ResMgr.GetFontAsset("Main", "ttf");
            Assert.NotNull(font);
            Assert.True(font.HasGlyph('宝') && font.Advance('A', 16) > 0);

            // A layout's AtlasName and FontName reach the bundles.
            ResMgr.InstallUIResolvers();
            var go = new GameObject("w");
            var sprite = go.AddComponent<UISprite>();
            sprite.AtlasName = "common";
            // Same, not Equal: the resolver must return the atlas already loaded, not decode a
            // second copy.
            Assert.Same(common, sprite.Atlas);
            var label = go.AddComponent<UILabel>();
            label.FontName = "main";
            Assert.Same(font, label.Font);
            EngineObject.DestroyImmediate(go);
        }
        finally
        {
            UIAtlas.Resolve = oldAtlas;
            UILabel.ResolveFont = oldFont;
            AssetBundle.ReportError = oldReport;
        }
    }
}
