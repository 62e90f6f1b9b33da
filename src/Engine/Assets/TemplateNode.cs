using System.Numerics;

namespace Engine.Assets;

/// <summary>One object of a template: name, active flag, layer name, local transform, components, children.</summary>
public sealed class TemplateNode
{
    public TemplateNode(string name) { Name = name; }

    public string Name { get; set; }
    public bool Active { get; set; } = true;
    /// <summary>Layer name ("" = the default layer).</summary>
    public string Layer { get; set; } = "";
    public Vector3 Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];
    public int Line { get; set; }

    public TemplateNode Add(TemplateNode child) { Children.Add(child); return this; }

    /// <summary>The first object of that name in this subtree (this node included), depth first.</summary>
    public TemplateNode? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children)
        {
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }
}
