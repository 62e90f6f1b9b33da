using System.Globalization;
using System.Xml.Linq;
using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.ContentLint;

/// <summary>
/// Every effect the sample tables name is built: the skills' cast, swing and projectile effects and
/// their numbered hit effects, the buffs (on a role from "combat", the sample realm's traps' from "scn"), the
/// effects the client plays through the string table (every "eft_" key in its source) and the two weathers.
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
        var buffs = XDocument.Load(Path.Combine(Entry, "buff.xml")).Root!.Elements().ToList();
        foreach (var b in buffs)
            if ((string?)b.Attribute("effect") is { Length: > 0 } name) yield return "combat/" + name;
        // A trap shows its buff's effect on the ground, from "scn".
        var realm = XDocument.Load(Path.Combine(TempData.RepoRoot(), "content", "map", "realm.xml")).Root!;
        foreach (var trap in realm.Descendants("trap"))
        {
            var buff = buffs.Find(b => (string?)b.Attribute("id") == (string?)trap.Attribute("buff"));
            yield return "scn/" + ((string?)buff?.Attribute("effect") is { Length: > 0 } e
                ? e
                : "<no effect for trap buff " + (string?)trap.Attribute("buff") + ">");
        }
        var strings = XDocument.Load(Path.Combine(Entry, "string_table.xml")).Root!.Elements()
            .ToDictionary(e => (string)e.Attribute("name")!, e => (string?)e.Attribute("value") ?? "");
        foreach (var key in ClientEffectKeys())
            yield return (key.StartsWith("eft_shield", StringComparison.Ordinal) || key.StartsWith("eft_power", StringComparison.Ordinal) ? "" : "combat/")
                + (strings.TryGetValue(key, out var v) && v.Length > 0 ? v : "<no string row " + key + ">");
        yield return "scn/weather_snow";
        yield return "scn/weather_rain";
    }

    /// <summary>
    /// The effect keys the client looks up in the string table, read from its source so a new call
    /// needs no list kept here; "{0}" keys take every power grade.
    /// </summary>
    private static IEnumerable<string> ClientEffectKeys()
    {
        var grades = XDocument.Load(Path.Combine(Entry, "power.xml")).Root!.Elements().Select(e => (string)e.Attribute("id")!).ToList();
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TempData.RepoRoot(), "src", "Client"), "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(
                File.ReadAllText(file), "\"(eft_[a-z_]+[a-z0-9_]*)(\\{0\\})?\""))
            {
                if (m.Groups[2].Success) foreach (var g in grades) keys.Add(m.Groups[1].Value + g);
                else keys.Add(m.Groups[1].Value);
            }
        return keys;
    }

    [Fact]
    public void The_client_effect_keys_are_found()
    {
        // Guards the source scan itself: if it read nothing, the lint below would pass on nothing.
        var keys = ClientEffectKeys().ToList();
        Assert.Contains("eft_dead", keys);
        Assert.Contains("eft_power1", keys);
        Assert.Contains("eft_shield3", keys);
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
