using Engine.Core;
using Engine.Scene3D.Rendering;

namespace Client.Data;

/// <summary>
/// The shader names the content uses, each with how the engine draws it; read once at start-up so
/// that a look-up by name (a model's material, a role's rim, elite or transparency restyling) finds
/// every name the content promises. A row with an unknown kind is logged and skipped.
/// </summary>
public sealed class ShaderNames : TableBase<ShaderNames>
{
    public const string FilePath = "data/system/shader/shaders";

    /// <summary>The names read, in file order.</summary>
    public List<string> Names { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            string name = XMLReader.ReadString(r, "name", "");
            string kind = XMLReader.ReadString(r, "kind", "");
            if (name.Length == 0) continue;
            if (!Enum.TryParse<ShaderKind>(kind, false, out var k) || !Enum.IsDefined(k))
            {
                Log.Warning($"{FilePath}: shader \"{name}\" has an unknown kind \"{kind}\" (line {r.LineNumber})");
                continue;
            }
            Shader.Register(name, k);
            Names.Add(name);
        }
    }
}
