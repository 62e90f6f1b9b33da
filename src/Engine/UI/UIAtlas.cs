namespace Engine.UI;

/// <summary>A texture with named sprite rectangles. Listeners of Changed hear when sprites are
/// added, removed or the texture is replaced (emoji providers rebuild their code lists then).</summary>
public sealed class UIAtlas
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Func<string, UIAtlas?>? Resolve;
        internal Func<string, Image?>? ResolveImage;
        internal readonly Dictionary<string, UIAtlas> Known = new(StringComparer.Ordinal);
    }

    private static Statics S => Engine.Core.EngineState.Current.UIAtlases;

    private readonly List<UISpriteData> _sprites = new();
    private readonly Dictionary<string, UISpriteData> _byName = new(StringComparer.Ordinal);

    public string Name { get; set; }
    public Image? Texture { get; set; }
    public IReadOnlyList<UISpriteData> Sprites => _sprites;
    public event Action? Changed;

    public UIAtlas(string name, Image? texture = null)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public UISpriteData? GetSprite(string? name) =>
        name != null && _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds a sprite; a sprite of the same name is replaced in place.</summary>
    public void Add(UISpriteData sprite)
    {
        if (_byName.TryGetValue(sprite.Name, out var old)) _sprites[_sprites.IndexOf(old)] = sprite;
        else _sprites.Add(sprite);
        _byName[sprite.Name] = sprite;
    }

    public bool Remove(string name)
    {
        if (!_byName.Remove(name, out var s)) return false;
        _sprites.Remove(s);
        return true;
    }

    public void MarkAsChanged() => Changed?.Invoke();

    /// <summary>Finds atlases and images by name for layouts (the host wires these to its resource loader).</summary>
    public static Func<string, UIAtlas?>? Resolve { get => S.Resolve; set => S.Resolve = value; }
    public static Func<string, Image?>? ResolveImage { get => S.ResolveImage; set => S.ResolveImage = value; }
    private static Dictionary<string, UIAtlas> Known => S.Known;

    /// <summary>Makes an atlas findable by its name.</summary>
    public static void Register(UIAtlas atlas) { lock (Known) Known[atlas.Name] = atlas; }

    public static UIAtlas? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Known) if (Known.TryGetValue(name, out var a)) return a;
        return Resolve?.Invoke(name);
    }
}
