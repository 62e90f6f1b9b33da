namespace Engine.Assets;

/// <summary>A scene stored in a bundle: its name and the object template of its contents.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string name, ObjectTemplate contents) { Name = name; Contents = contents; }

    public string Name { get; }
    public ObjectTemplate Contents { get; }
}
