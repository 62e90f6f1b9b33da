using System.Globalization;
using System.Xml.Linq;
using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.ContentLint;

/// <summary>
/// Every effect the sample tables name is built: the skills' cast, swing and projectile effects and
/// their numbered hit effects, the buffs (on a role from "combat", a trap's mark from "scn"), the
/// level-up effect of the string table and the two weathers.
/// </summary>
public sealed class EffectLintTests : ClientTest
{
    private static readonly string Entry = Path.Combine(TempData.RepoRoot(), "content", "local", "zhCN", "entry");

    internal static IEnumerable<string> Named()
    {
        foreach (var m in XDocument.Load(Path.Combine(Entry, "magic.xml")).Root!.Elements())
        {
            foreach (var col in new[] { "atk_sfx", "pre_sfx", "lch_sfx" })
                if ((string?)m.Attribute(col) is { Length: > 0 } name) yield return "combat/" + name;
            if ((string?)m.Attribute("batk_sfx") is { Length: > 0 } hit)
            {
                int n = int.Parse((string?)m.Attribute("num_batk_sfx") ?? "1", CultureInfo.InvariantCulture);
                for (int k = 1; k <= n; k++) yield return string.Format(CultureInfo.InvariantCulture, "combat/{0}_{1:d2}", hit, k);
            }
        }
        foreach (var b in XDocument.Load(Path.Combine(Entry, "buff.xml")).Root!.Elements())
            if ((string?)b.Attribute("effect") is { Length: > 0 } name) yield return "combat/" + name;
        yield return "scn/trap_spike";
        foreach (var s in XDocument.Load(Path.Combine(Entry, "string_table.xml")).Root!.Elements())
            if (((string?)s.Attribute("name"))?.StartsWith("eft_", StringComparison.Ordinal) == true) yield return "combat/" + (string?)s.Attribute("value");
        yield return "scn/weather_snow";
        yield return "scn/weather_rain";
    }

    [Fact]
    public void Every_effect_the_tables_name_is_built()
    {
        var missing = Named().Where(path =>
        {
            var (bundle, name) = Builder.Locate("data/effect/" + path, AssetKind.ObjectTemplate);
            return !BuiltContent.Bundles.TryGetValue(bundle, out var assets) || !assets.Any(a => a.Name == name && a.Kind == AssetKind.ObjectTemplate);
        }).ToList();
        Assert.True(Named().Count() >= 14);
        Assert.Empty(missing);
    }
}
