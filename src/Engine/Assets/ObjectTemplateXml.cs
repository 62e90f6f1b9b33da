/*
 * Turns authored template XML into the node tree that an ObjectTemplate holds. Parse loads the
 * whole document with line positions and checks that exactly one object sits under the top
 * element; ReadObject then walks down recursively, building one TemplateNode per object and one
 * TemplateComponent per other element. Structural and number errors stop the parse with a
 * TemplateFormatException carrying file and line. Component types, property names and layer names
 * stay unchecked text here, and TemplateInstantiator resolves them later.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Engine.Assets;

/// <summary>
/// The authored form of object templates:
/// <code>
/// &lt;template&gt;
///   &lt;object name="LoginFrame" layer="UI" position="0,0,0" rotation="0,0,0" scale="1,1,1" active="true"&gt;
///     &lt;UIPanel depth="10"/&gt;                      (any element other than object is a component:
///     &lt;object name="btnLogin" position="0,-120,0"&gt;   element name = type, attributes = properties)
///       &lt;UIButton/&gt;
///     &lt;/object&gt;
///   &lt;/object&gt;
/// &lt;/template&gt;
/// </code>
/// </summary>
public static class ObjectTemplateXml
{
    /// <summary>
    /// With DTDs prohibited, a DOCTYPE raises an XmlException, which Parse reports like any other
    /// malformed XML.
    /// </summary>
    private static readonly XmlReaderSettings Settings = new()
    {
        IgnoreComments = true, IgnoreWhitespace = true, IgnoreProcessingInstructions = true,
        DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null,
    };

    public static ObjectTemplate Parse(string name, Stream source, string file)
    {
        XDocument doc;
        try
        {
            // Disposing the reader leaves the source stream open, since CloseInput is off by
            // default; the stream stays the caller's to close.
            using var reader = XmlReader.Create(source, Settings);
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e) { throw new TemplateFormatException(file, e.LineNumber, e.Message); }

        // Root cannot be null here: loading a document without a root element already throws
        // XmlException.
        var top = doc.Root!;
        if (top.Name.LocalName != "template") throw new TemplateFormatException(file, LineOf(top), "the top element must be <template>");
        XElement? rootEl = null;
        foreach (var e in top.Elements())
        {
            if (e.Name.LocalName != "object")
                throw new TemplateFormatException(file, LineOf(e), "<template> holds one <object>, not <" + e.Name.LocalName + ">");
            if (rootEl != null) throw new TemplateFormatException(file, LineOf(e), "<template> holds exactly one root <object>");
            rootEl = e;
        }
        if (rootEl == null) throw new TemplateFormatException(file, LineOf(top), "<template> has no <object>");
        return new ObjectTemplate(name, ReadObject(rootEl, file));
    }

    private static TemplateNode ReadObject(XElement e, string file)
    {
        int line = LineOf(e);
        var name = (string?)e.Attribute("name") ?? "";
        if (name.Length == 0) throw new TemplateFormatException(file, line, "<object> needs a name");
        var n = new TemplateNode(name) { Line = line };
        // Attributes left out keep the TemplateNode defaults: active, no layer, zero position and
        // rotation, scale 1,1,1.
        foreach (var a in e.Attributes())
        {
            switch (a.Name.LocalName)
            {
                case "name": break;
                // Only "false" and "0" switch the object off, compared case-sensitively after
                // trimming, so "False" leaves it active.
                case "active": n.Active = a.Value.Trim() is not ("false" or "0"); break;
                case "layer": n.Layer = a.Value; break;
                case "position": n.Position = Vec(a.Value, file, line, "position"); break;
                case "rotation": n.Rotation = Vec(a.Value, file, line, "rotation"); break;
                case "scale": n.Scale = Vec(a.Value, file, line, "scale"); break;
                default: throw new TemplateFormatException(file, line, "unknown <object> attribute '" + a.Name.LocalName + "'");
            }
        }
        // Looks at direct text only; nested objects check their own in the recursive call.
        if (e.Nodes().OfType<XText>().Any(t => !string.IsNullOrWhiteSpace(t.Value)))
            throw new TemplateFormatException(file, line, "text inside <object " + name + ">");
        // One set per parent: the same name may recur under different parents, and names differing
        // only in case count as distinct.
        var childNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ce in e.Elements())
        {
            if (ce.Name.LocalName == "object")
            {
                var child = ReadObject(ce, file);
                // Windows find their children by name, so siblings must differ.
                if (!childNames.Add(child.Name))
                    throw new TemplateFormatException(file, child.Line, "duplicate object name '" + child.Name + "' under '" + name + "'");
                n.Children.Add(child);
            }
            else
            {
                var comp = new TemplateComponent(ce.Name.LocalName) { Line = LineOf(ce) };
                // Values stay raw text in document order, which is also the order the instantiator
                // sets them in.
                foreach (var a in ce.Attributes()) comp.Properties.Add(new(a.Name.LocalName, a.Value));
                if (ce.HasElements || !string.IsNullOrWhiteSpace(ce.Value))
                    throw new TemplateFormatException(file, comp.Line, "component <" + comp.Type + "> takes attributes only");
                n.Components.Add(comp);
            }
        }
        return n;
    }

    /// <summary>
    /// Parses with the invariant culture, so the decimal separator is a point on every machine:
    /// "0,-120.5,0" gives (0, -120.5, 0), while "1,2" has two parts and throws.
    /// </summary>
    private static Vector3 Vec(string s, string file, int line, string what)
    {
        var parts = s.Split(',');
        if (parts.Length == 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z))
            return new Vector3(x, y, z);
        throw new TemplateFormatException(file, line, what + " must be three numbers \"x,y,z\", not \"" + s + "\"");
    }

    private static int LineOf(XObject e) => ((IXmlLineInfo)e).LineNumber;
}
