using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace ContentBuilder.Ui;

/// <summary>
/// The readable description of a generated atlas (a ".atlas.xml" file): the picture size, the font
/// for letter tiles, and one element per sprite saying how to paint it. See docs/content.md.
/// <code>
/// &lt;atlas size="512" font="font/wqy-microhei.ttc"&gt;
///   &lt;frame name="panel" width="48" height="48" top="202838f0" bottom="181e2af0" rim="8098c0" border="10"/&gt;
///   &lt;letter name="icon_gem" size="40" letter="宝" color="60c0a0"/&gt;
///   &lt;figure name="figure_man" width="140" height="360" color="c8d4f0" sex="man"/&gt;
/// &lt;/atlas&gt;
/// </code>
/// </summary>
public sealed class AtlasSource
{
    /// <summary>One sprite to paint; colours are 0xAARRGGBB.</summary>
    public sealed record Sprite(string Kind, string Name, int Line, int Width, int Height, uint Color, uint Bottom, uint Rim, int Border, string Shape,
        int Letter);

    /// <summary>
    /// Parse matches these ordinally and in exact case, and the error text lists them, so a new
    /// entry is accepted here at once; whatever paints the shape has to know it too.
    /// </summary>
    public static readonly string[] Shapes = ["circle", "diamond", "shield", "heart", "smile", "arrow"];
    /// <summary>The builds a standing figure is painted in: "man" broad-shouldered, "woman" with long hair and a skirt.</summary>
    public static readonly string[] Figures = ["man", "woman"];

    public int Size { get; private init; }
    /// <summary>Content-relative path of the font for letter tiles, or "".</summary>
    public string Font { get; private init; } = "";
    /// <summary>
    /// Kept in document order, since Parse appends as it walks.
    /// </summary>
    public List<Sprite> Sprites { get; } = [];

    /// <summary>Reads a description; every problem goes to errors as "file(line): what", and the result is then null.</summary>
    public static AtlasSource? Parse(byte[] bytes, string file, List<string> errors)
    {
        XDocument doc;
        try
        {
            // A DOCTYPE makes the reader throw an XmlException, which the catch below turns into
            // an ordinary error line; no resolver means nothing outside the bytes is fetched.
            using var reader = XmlReader.Create(new MemoryStream(bytes), new XmlReaderSettings
            {
                IgnoreComments = true, IgnoreWhitespace = true, DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null,
            });
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e) { errors.Add(file + "(" + e.LineNumber + "): " + e.Message); return null; }

        // The list belongs to the caller and may already hold errors of other files, so success is
        // judged by growth from this count, not by emptiness.
        int before = errors.Count;
        var top = doc.Root!;
        var ctx = new Ctx(file, errors);
        if (top.Name.LocalName != "atlas") { ctx.Error(top, "the top element must be <atlas>"); return null; }
        var src = new AtlasSource
        {
            Size = ctx.Int(top, "size", 1, Engine.UI.UIAtlasFormat.MaxSide),
            Font = (string?)top.Attribute("font") ?? "",
        };
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in top.Elements())
        {
            var kind = e.Name.LocalName;
            var name = (string?)e.Attribute("name") ?? "";
            if (name.Length == 0) { ctx.Error(e, "<" + kind + "> needs a name"); continue; }
            // The name is claimed before the kind is looked at, so even an element of unknown kind
            // reserves it. Names differing only in case are distinct.
            if (!names.Add(name)) { ctx.Error(e, "sprite '" + name + "' is defined twice"); continue; }
            int line = ((IXmlLineInfo)e).LineNumber;
            switch (kind)
            {
                case "flat":
                    src.Sprites.Add(new(kind, name, line, ctx.Int(e, "width"), ctx.Int(e, "height"), ctx.Colour(e, "color"), 0, 0, 0, "", 0));
                    break;
                case "gradient":
                    src.Sprites.Add(new(kind, name, line, ctx.Int(e, "width"), ctx.Int(e, "height"), ctx.Colour(e, "top"), ctx.Colour(e, "bottom"), 0, 0, "",
                        0));
                    break;
                case "frame":
                {
                    int w = ctx.Int(e, "width"), h = ctx.Int(e, "height"), border = ctx.Int(e, "border", 0, 4096);
                    // Exactly half is allowed: a 48 by 48 frame takes a border up to 24, as 2 * 24
                    // is not above 48, while 25 is refused. A width or height that failed to parse
                    // counts as 1 here, so this message can follow that one.
                    if (2 * border > Math.Min(w, h)) ctx.Error(e, "border " + border + " is more than half of the sprite");
                    src.Sprites.Add(new(kind, name, line, w, h, ctx.Colour(e, "top"), ctx.Colour(e, "bottom"), ctx.Colour(e, "rim"), border, "", 0));
                    break;
                }
                case "check":
                {
                    int s = ctx.Int(e, "size");
                    src.Sprites.Add(new(kind, name, line, s, s, ctx.Colour(e, "color"), 0, 0, 0, "", 0));
                    break;
                }
                case "shape":
                {
                    int s = ctx.Int(e, "size");
                    var shape = (string?)e.Attribute("shape") ?? "";
                    if (Array.IndexOf(Shapes, shape) < 0) ctx.Error(e, "shape must be one of " + string.Join(", ", Shapes) + ", not '" + shape + "'");
                    src.Sprites.Add(new(kind, name, line, s, s, ctx.Colour(e, "color"), 0, 0, 0, shape, 0));
                    break;
                }
                case "figure":
                {
                    var sex = (string?)e.Attribute("sex") ?? "";
                    if (Array.IndexOf(Figures, sex) < 0) ctx.Error(e, "sex must be one of " + string.Join(", ", Figures) + ", not '" + sex + "'");
                    src.Sprites.Add(new(kind, name, line, ctx.Int(e, "width"), ctx.Int(e, "height"), ctx.Colour(e, "color"), 0, 0, 0, sex, 0));
                    break;
                }
                case "letter":
                {
                    int s = ctx.Int(e, "size");
                    var text = (string?)e.Attribute("letter") ?? "";
                    int cp = 0;
                    // Both tests are needed: Done rejects empty text and a lone surrogate, and the
                    // used length rejects anything after the first code point. A character stored
                    // as a surrogate pair passes with used = 2, while a letter plus a combining
                    // mark fails.
                    if (Rune.DecodeFromUtf16(text, out var rune, out int used) == System.Buffers.OperationStatus.Done && used == text.Length) cp = rune.Value;
                    else ctx.Error(e, "letter must be one character, not '" + text + "'");
                    if (src.Font.Length == 0) ctx.Error(e, "a letter tile needs font=\"...\" on <atlas>");
                    src.Sprites.Add(new(kind, name, line, s, s, ctx.Colour(e, "color"), 0, 0, 0, "", cp));
                    break;
                }
                default:
                    ctx.Error(e, "unknown sprite kind <" + kind + "> (flat, gradient, frame, check, shape, figure, letter)");
                    break;
            }
        }
        // Sprites added after an error may carry substitute values, which is why the whole source
        // is dropped and not just the bad sprite.
        return errors.Count == before ? src : null;
    }

    private sealed class Ctx(string file, List<string> errors)
    {
        public void Error(XElement e, string what) => errors.Add(file + "(" + ((IXmlLineInfo)e).LineNumber + "): " + what);

        /// <summary>
        /// Both bounds are inclusive, and the default range 1 to 4096 serves the sprite sides. A
        /// missing attribute fails the parse as null does, so it is reported as well.
        /// </summary>
        public int Int(XElement e, string attr, int min = 1, int max = 4096)
        {
            var text = (string?)e.Attribute(attr);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
            Error(e, attr + " must be a whole number from " + min + " to " + max + (text == null ? "" : ", not '" + text + "'"));
            // The minimum is within range, so the caller can go on checking the other attributes.
            return min;
        }

        /// <summary>"rrggbb" or "rrggbbaa", as the UI styles write colours.</summary>
        public uint Colour(XElement e, string attr)
        {
            var text = (string?)e.Attribute(attr) ?? "";
            // The length is tested first because the hex parse alone would take shorter text. Six
            // digits get full alpha: "8098c0" gives 0xff8098c0. Eight digits have alpha moved from
            // the end to the front: "202838f0" gives 0x00202838 | 0xf0000000 = 0xf0202838.
            if ((text.Length == 6 || text.Length == 8) && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return text.Length == 6 ? 0xff000000 | v : (v >> 8) | (v << 24);
            Error(e, attr + " must be a colour rrggbb or rrggbbaa, not '" + text + "'");
            return 0;
        }
    }
}
