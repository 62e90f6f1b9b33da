using System.Reflection;
using System.Text;
using Client.Tests.Resource;
using Client.UI;
using Engine.Assets;
using Engine.Scene;

namespace Client.Tests.ContentLint;

/// <summary>
/// Builds every object template of the content (the widget templates, and the widgets inside the
/// window layouts), initializes each of the client's widgets in it as its window would, and fails on
/// any part a widget asks for that its object lacks: a misspelt child otherwise only shows as a
/// picture that never appears.
/// </summary>
public sealed class WidgetPartLintTests(BuiltDataFolder data) : ClientTest, IClassFixture<BuiltDataFolder>
{
    public static TheoryData<string, string> Templates()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (bundle, name, kind) in BuiltContent.Templates())
            if (kind == AssetKind.ObjectTemplate) cases.Add(bundle, name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_widget_finds_the_parts_it_asks_for(string bundle, string asset)
    {
        using var lint = new LintHost(data.Data);
        var template = ResMgr.LoadBundle(bundle)?.LoadAsset<ObjectTemplate>(asset, AssetKind.ObjectTemplate);
        Assert.True(template != null, bundle + "/" + asset + " does not load from its built bundle");
        var misses = InitializeWidgets(lint, template);
        Assert.True(misses.Count == 0, bundle + "/" + asset + ":\n" + string.Join("\n", misses));
    }

    [Fact]
    public void A_misspelt_part_in_a_copy_of_a_widget_template_fails_the_lint()
    {
        string file = Path.Combine(TempData.RepoRoot(), "content", "ui", "widgets", "icon_cell.template.xml");
        string text = File.ReadAllText(file);
        Assert.Contains("name=\"Quality\"", text, StringComparison.Ordinal);
        using var lint = new LintHost(data.Data);
        Assert.Empty(InitializeWidgets(lint, Parse(text)));
        var misses = InitializeWidgets(lint, Parse(text.Replace("name=\"Quality\"", "name=\"Qualty\"", StringComparison.Ordinal)));
        Assert.Equal(["UIIconSprite on IconCell has no UISprite named Quality"], misses);
    }

    private static ObjectTemplate Parse(string xml) =>
        ObjectTemplateXml.Parse("icon_cell", new MemoryStream(Encoding.UTF8.GetBytes(xml)), "icon_cell.template.xml");

    /// <summary>Builds the template, runs each client widget's own initialization and answers the parts it missed.</summary>
    private static List<string> InitializeWidgets(LintHost lint, ObjectTemplate template)
    {
        int before = WidgetParts.Misses.Count;
        var go = lint.Instantiate(template);
        lint.Frames(1);
        foreach (var c in go.GetComponentsInChildren<Component>(true))
        {
            var type = c.GetType();
            if (type.Assembly != typeof(WidgetParts).Assembly || type.Namespace != typeof(WidgetParts).Namespace) continue;
            var init = type.GetMethod("Initialize", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            init?.Invoke(c, null);
        }
        var misses = WidgetParts.Misses.Skip(before).ToList();
        EngineObject.Destroy(go);
        return misses;
    }
}
