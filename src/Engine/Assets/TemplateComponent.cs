
namespace Engine.Assets;

/// <summary>One component of a template object: its registered type name and its properties by name, as text.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string type) { Type = type; }

    public string Type { get; }
    public List<KeyValuePair<string, string>> Properties { get; } = [];
    /// <summary>Source line, for error reports (0 when not from a source file).</summary>
    public int Line { get; set; }

    public TemplateComponent Set(string name, string value) { Properties.Add(new(name, value)); return this; }
}
