/*
 * Keeps named presets in a table held by the current EngineState and copies them onto widgets on
 * request. Presets enter through Define, either directly or from LoadXml, and Apply looks one up
 * by name and writes its non-null properties to the widget. The copy happens once, so a preset has
 * to be defined before Apply runs, and redefining it later leaves widgets already styled as they
 * are.
 */
using Engine.UI.Drawing;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Named looks that layouts refer to instead of repeating colours, fonts and sprites on every widget
/// ("Style=Title"). A preset sets only what it names; properties set after it in the layout win.
/// </summary>
public sealed class UIStyle
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        /// <summary>
        /// Names match by exact case: "title" does not find "Title".
        /// </summary>
        internal readonly Dictionary<string, UIStyle> Presets = new(StringComparer.Ordinal);
    }

    private static Statics S => Engine.Core.EngineState.Current.UIStyles;

    private static Dictionary<string, UIStyle> Presets => S.Presets;

    public string Name { get; }
    /// <summary>
    /// Null in this and the properties below means the preset does not name that setting, so Apply
    /// leaves the widget's own value alone.
    /// </summary>
    public Color? Color { get; set; }
    public int? FontSize { get; set; }
    public string? FontName { get; set; }
    public LabelEffect? Effect { get; set; }
    public Color? EffectColor { get; set; }
    public TextAlignment? Alignment { get; set; }
    public string? AtlasName { get; set; }
    public string? SpriteName { get; set; }
    public SpriteType? SpriteType { get; set; }

    public UIStyle(string name) { Name = name; }

    /// <summary>
    /// Defining a name again replaces the earlier preset. The lock covers the table only: Get
    /// returns the stored object itself, so changing its properties shows in later Apply calls.
    /// </summary>
    public static void Define(UIStyle style) { lock (Presets) Presets[style.Name] = style; }
    public static UIStyle? Get(string name) { lock (Presets) return Presets.TryGetValue(name, out var s) ? s : null; }
    public static void Clear() { lock (Presets) Presets.Clear(); }

    /// <summary>
    /// An empty name is ignored, and an unknown one logs a warning and leaves the widget untouched.
    /// Colour goes to any widget, while the other settings apply only to labels or sprites.
    /// </summary>
    public static void Apply(UIWidget w, string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var s = Get(name);
        if (s == null) { Engine.Core.Log.Warning("UI style '" + name + "' is not defined (" + w.GameObject.Name + ")"); return; }
        if (s.Color is { } c) w.Color = c;
        if (w is UILabel l)
        {
            if (s.FontSize is { } fs) l.FontSize = fs;
            if (s.FontName != null) l.FontName = s.FontName;
            if (s.Effect is { } e) l.Effect = e;
            if (s.EffectColor is { } ec) l.EffectColor = ec;
            if (s.Alignment is { } a) l.Alignment = a;
        }
        if (w is UISprite sp)
        {
            // Setting the name looks the atlas up at once through UIAtlas.Find.
            if (s.AtlasName != null) sp.AtlasName = s.AtlasName;
            if (s.SpriteName != null) sp.SpriteName = s.SpriteName;
            if (s.SpriteType is { } t) sp.Type = t;
        }
    }

    /// <summary>
    /// Reads presets from XML: &lt;styles&gt;&lt;style name="Title" color="ffd070" fontSize="24"
    /// effect="Shadow" atlas="common" sprite="frame" type="Sliced"/&gt;&lt;/styles&gt;. Bad entries are logged and skipped.
    /// </summary>
    public static int LoadXml(string xml)
    {
        int n = 0;
        System.Xml.Linq.XDocument doc;
        // The whole text is parsed before anything is defined, so malformed XML returns 0 and
        // leaves the existing presets as they were.
        try { doc = System.Xml.Linq.XDocument.Parse(xml); }
        catch (System.Xml.XmlException e) { Engine.Core.Log.Error("UI styles: " + e.Message); return 0; }
        foreach (var el in doc.Root?.Elements("style") ?? [])
        {
            var name = (string?)el.Attribute("name");
            if (string.IsNullOrEmpty(name)) { Engine.Core.Log.Warning("UI styles: a style without a name is skipped"); continue; }
            var s = new UIStyle(name);
            // Casting a missing attribute gives null, so an absent value and an unreadable one end
            // alike: the property stays null, without a log entry. With fontSize="big" the style
            // is still defined, only without a size.
            if (StyleText.Hex((string?)el.Attribute("color")) is { } c) s.Color = c;
            if (StyleText.Hex((string?)el.Attribute("effectColor")) is { } ec) s.EffectColor = ec;
            if (int.TryParse((string?)el.Attribute("fontSize"), out int fs)) s.FontSize = fs;
            s.FontName = (string?)el.Attribute("font");
            if (Enum.TryParse<LabelEffect>((string?)el.Attribute("effect"), out var ef)) s.Effect = ef;
            if (Enum.TryParse<TextAlignment>((string?)el.Attribute("alignment"), out var al)) s.Alignment = al;
            s.AtlasName = (string?)el.Attribute("atlas");
            s.SpriteName = (string?)el.Attribute("sprite");
            if (Enum.TryParse<Engine.UI.Drawing.SpriteType>((string?)el.Attribute("type"), out var st)) s.SpriteType = st;
            Define(s);
            // Counts entries, not distinct names: two styles named "Title" add 2, and the later
            // one stays in the table.
            n++;
        }
        return n;
    }

    private static class StyleText
    {
        public static Color? Hex(string? s) => s != null && Engine.UI.Color.TryParseHex(s, out var c) ? c : null;
    }
}
