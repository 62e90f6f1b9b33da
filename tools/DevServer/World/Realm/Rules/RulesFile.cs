using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Engine.Assets;

namespace DevServer.World.Realm.Rules;

/// <summary>
/// Reads one file of the realm's rules data (built from <c>content/map/</c> beside the realm table)
/// strictly: every row must name what the client's tables have and hold sound numbers. A file that is
/// not XML, or has one bad row, is refused whole with one line naming the file, the line and the
/// fault, and the realm runs without it: a half-read file would make prices, drops or rewards that
/// nobody wrote.
/// </summary>
public static class RulesFile
{
    /// <param name="row">Reads one row; throws <see cref="RulesException"/> (<see cref="Fault"/>) for a bad one.</param>
    public static List<T> Read<T>(ContentSource source, string asset, string what, string without, Func<XElement, T> row, Action<string> log)
    {
        var name = RealmLoader.RealmBundle + "/" + asset;
        var bytes = source(RealmLoader.RealmBundle, asset, AssetKind.TextAsset);
        if (bytes == null) { log($"the {what} ({name}) is missing; {without}"); return []; }
        try
        {
            var doc = XDocument.Load(new MemoryStream(bytes), LoadOptions.SetLineInfo);
            return [.. (doc.Root?.Elements() ?? []).Select(row)];
        }
        catch (XmlException e) { log($"the {what} ({name}) is refused: it is damaged ({e.Message}); {without}"); }
        catch (RulesException e) { log($"the {what} ({name}) is refused: line {e.Line}: {e.Message}; {without}"); }
        return [];
    }

    /// <summary>A whole number attribute within its bounds; a missing one is <paramref name="absent"/> when given.</summary>
    public static int Int(XElement e, string name, int min, int max, int? absent = null)
    {
        var text = (string?)e.Attribute(name);
        if (text == null)
            return absent ?? throw Fault(e, $"<{e.Name}> has no {name}");
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw Fault(e, $"{name} \"{text}\" of <{e.Name}> is not a whole number");
        if (v < min || v > max) throw Fault(e, $"{name} {v} of <{e.Name}> is outside {min} to {max}");
        return v;
    }

    public static RulesException Fault(XElement e, string message) => new(((IXmlLineInfo)e).LineNumber, message);

    /// <summary>Fails unless the row is the element the file is made of.</summary>
    public static void Expect(XElement e, string name)
    {
        if (e.Name.LocalName != name) throw Fault(e, $"<{e.Name}> is no row of this file (<{name}> is)");
    }
}
