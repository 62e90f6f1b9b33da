using System.Numerics;
using System.Text;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A tree of named objects with transforms and components whose properties are set by name: the one
/// format of window layouts, effects, model dressing and scene contents. Stored in bundles in a small
/// binary form (<see cref="Write"/>/<see cref="Read"/>); authored as XML (<see cref="ObjectTemplateXml"/>).
/// </summary>
public sealed class ObjectTemplate
{
    private const byte FormatVersion = 1;
    private const int MaxDepth = 256;

    public ObjectTemplate(string name, TemplateNode root) { Name = name; Root = root; }

    public string Name { get; }
    public TemplateNode Root { get; }

    /// <summary>Creates the template's object tree under parent (null: a scene root); see <see cref="TemplateInstantiator"/>.</summary>
    public GameObject Instantiate(Transform? parent = null) => TemplateInstantiator.Instantiate(this, parent);

    public byte[] Write()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(FormatVersion);
            WriteNode(w, Root);
        }
        return ms.ToArray();
    }

    /// <summary>Reads the stored form; throws InvalidDataException when it is damaged.</summary>
    public static ObjectTemplate Read(string name, byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (r.ReadByte() != FormatVersion) throw new InvalidDataException("unknown template format");
            var root = ReadNode(r, 0);
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("trailing bytes after the template");
            return new ObjectTemplate(name, root);
        }
        catch (EndOfStreamException) { throw new InvalidDataException("template " + name + " is truncated"); }
    }

    private static void WriteNode(BinaryWriter w, TemplateNode n)
    {
        w.Write(n.Name);
        w.Write(n.Active);
        w.Write(n.Layer);
        WriteVec(w, n.Position); WriteVec(w, n.Rotation); WriteVec(w, n.Scale);
        w.Write(n.Components.Count);
        foreach (var c in n.Components)
        {
            w.Write(c.Type);
            w.Write(c.Properties.Count);
            foreach (var p in c.Properties) { w.Write(p.Key); w.Write(p.Value); }
        }
        w.Write(n.Children.Count);
        foreach (var c in n.Children) WriteNode(w, c);
    }

    private static TemplateNode ReadNode(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template nesting too deep");
        var n = new TemplateNode(r.ReadString()) { Active = r.ReadBoolean(), Layer = r.ReadString() };
        n.Position = ReadVec(r); n.Rotation = ReadVec(r); n.Scale = ReadVec(r);
        int cc = ReadCount(r);
        for (int i = 0; i < cc; i++)
        {
            var c = new TemplateComponent(r.ReadString());
            int pc = ReadCount(r);
            for (int j = 0; j < pc; j++) c.Properties.Add(new(r.ReadString(), r.ReadString()));
            n.Components.Add(c);
        }
        int ch = ReadCount(r);
        for (int i = 0; i < ch; i++) n.Children.Add(ReadNode(r, depth + 1));
        return n;
    }

    private static int ReadCount(BinaryReader r)
    {
        int n = r.ReadInt32();
        // Every entry takes at least one byte, so a count beyond the remaining bytes is damage.
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad count in template");
        return n;
    }

    private static void WriteVec(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static Vector3 ReadVec(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
