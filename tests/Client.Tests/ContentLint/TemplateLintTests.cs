/*
 * Builds every template and scene of the built content on a headless LintHost, runs some frames
 * and asserts that the host gathered no problems. Templates() supplies the cases, and the asset
 * kind decides whether a case goes through the scene loader or the object template loader. The
 * fault theory proves the lint itself: Parse turns small XML fixtures into templates, each with
 * one fault that must show up in the problem list. Each case makes its own LintHost, so problems
 * never carry over, and the cases share only the built data folder.
 */
using System.Text;
using Engine.Assets;

namespace Client.Tests.ContentLint;

/// <summary>
/// Instantiates every object template and every scene of the built content on a headless client and
/// fails, naming the template, on any log line, sprite, font, atlas or model that does not resolve.
/// New content is picked up by itself: the cases are the templates the build produces.
/// </summary>
public sealed class TemplateLintTests(BuiltDataFolder data) : ClientTest, IClassFixture<BuiltDataFolder>
{
    private const int Frames = 3;

    public static TheoryData<string, string, string> Templates()
    {
        var cases = new TheoryData<string, string, string>();
        // The kind travels as its enum name and the theory turns it back with Enum.Parse.
        foreach (var (bundle, name, kind) in BuiltContent.Templates()) cases.Add(bundle, name, kind.ToString());
        return cases;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Template_builds_with_every_resource_it_names(string bundle, string asset, string kind)
    {
        using var lint = new LintHost(data.Data);
        if (Enum.Parse<AssetKind>(kind) == AssetKind.Scene)
        {
            var scene = lint.LoadScene(bundle, asset);
            lint.Frames(Frames);
            if (scene != null)
                foreach (var root in scene.GetRootGameObjects()) lint.Inspect(root);
        }
        else
        {
            // A missing bundle and a missing asset both end as a null template, so one assertion
            // covers the two.
            var template = ResMgr.LoadBundle(bundle)?.LoadAsset<ObjectTemplate>(asset, AssetKind.ObjectTemplate);
            Assert.True(template != null, bundle + "/" + asset + " does not load from its built bundle");
            var go = lint.Instantiate(template);
            lint.Frames(Frames);
            lint.Inspect(go);
        }
        Assert.True(lint.Problems.Count == 0, Report(bundle + "/" + asset + " (" + kind + ")", lint.Problems));
    }

    /// <summary>Each kind of fault is seen, named by the object it is on, while the same tree without it is clean.</summary>
    [Theory]
    [InlineData("<UISprite AtlasName=\"sample\" SpriteName=\"no_such_sprite\"/>", "sprite 'no_such_sprite' is not in atlas sample")]
    [InlineData("<UISprite AtlasName=\"no_such_atlas\" SpriteName=\"panel\"/>", "atlas 'no_such_atlas' is in no atlas bundle")]
    [InlineData("<UISprite AtlasName=\"no_such_atlas\" SpriteName=\"panel\"/>", "sprite 'panel' has no atlas")]
    [InlineData("<UITexture TextureName=\"no_such_picture\"/>", "texture 'no_such_picture' does not resolve")]
    [InlineData("<UILabel FontName=\"no_such_font\"/>", "font 'no_such_font' is in no font bundle")]
    [InlineData("<UILabel Style=\"NoSuchStyle\"/>", "UI style 'NoSuchStyle' is not defined")]
    [InlineData("<UISprite Style=\"Button\"/><UIButton HoverSprite=\"no_hover\"/>", "button sprite 'no_hover' is not in atlas sample")]
    [InlineData("<UILabel/><UIButton NormalSprite=\"button_normal\"/>", "button sprite 'button_normal' has no atlas to come from")]
    [InlineData("<UISprite Style=\"Button\"/><UIToggle/>", "the toggle has no Checkmark widget")]
    [InlineData("<ModelRoot Model=\"data/model/weapon/no_such_model\"/>", "model data/model/weapon/no_such_model does not resolve")]
    [InlineData("<NoSuchWidget/>", "unknown component type 'NoSuchWidget'")]
    public void Faults_are_reported_with_the_object_they_are_on(string components, string expected)
    {
        using var lint = new LintHost(data.Data);
        // The sound tree runs first on the same host: an empty list here means that whatever is
        // found later comes from the faulty tree.
        var clean = Parse("<UISprite Style=\"Panel\"/><object name=\"Label\"><UILabel Style=\"Body\" Text=\"ok\"/></object>");
        lint.Inspect(lint.Instantiate(clean));
        lint.Frames(Frames);
        Assert.Empty(lint.Problems);

        var go = lint.Instantiate(Parse("<object name=\"Faulty\">" + components + "</object>"));
        lint.Frames(Frames);
        lint.Inspect(go);
        // One fixture may raise several problems, so the expected text only has to be among them.
        // The missing atlas shows this: its two rows use the same XML and look for different
        // messages.
        Assert.Contains(lint.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Wraps the body in a root object with a UIPanel. Bare component elements in the body
    /// therefore land on Fixture itself, while object elements become its children.
    /// </summary>
    private static ObjectTemplate Parse(string body) =>
        ObjectTemplateXml.Parse("lint_fixture", new MemoryStream(Encoding.UTF8.GetBytes(
            "<template><object name=\"Fixture\"><UIPanel/>" + body + "</object></template>")), "lint_fixture.template.xml");

    private static string Report(string what, IReadOnlyList<string> problems)
    {
        // Gives a heading such as "ui/shop (Scene) has 2 problem(s):" and then one indented line
        // for each problem.
        var sb = new StringBuilder(what).Append(" has ").Append(problems.Count).Append(" problem(s):");
        foreach (var p in problems) sb.Append("\n  ").Append(p);
        return sb.ToString();
    }
}
