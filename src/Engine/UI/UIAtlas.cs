namespace Engine.UI;

/// <summary>One named picture inside an atlas: its rectangle in pixels (top-left origin) and the
/// borders that stay unscaled when the sprite is drawn sliced.</summary>
public sealed class UISpriteData
{
    public string Name { get; set; } = "";
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int BorderLeft { get; set; }
    public int BorderRight { get; set; }
    public int BorderTop { get; set; }
    public int BorderBottom { get; set; }

    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}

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

/// <summary>An emoji code and the sprite it stands for; valid once resolved against an atlas.</summary>
public sealed class UISymbol
{
    public string Sequence { get; set; }
    public string SpriteName { get; set; }
    public UISpriteData? Sprite { get; private set; }
    public UIAtlas? Atlas { get; private set; }
    public int Width => Sprite?.Width ?? 0;
    public int Height => Sprite?.Height ?? 0;

    public UISymbol(string sequence, string spriteName)
    {
        Sequence = sequence;
        SpriteName = spriteName;
    }

    /// <summary>Finds the sprite in the atlas; false when the atlas has no sprite of that name.</summary>
    public bool Validate(UIAtlas? atlas)
    {
        Sprite = atlas?.GetSprite(SpriteName);
        Atlas = Sprite != null ? atlas : null;
        return Sprite != null;
    }
}

/// <summary>What a label asks of an emoji provider while it lays out its text.</summary>
public interface IEmojiProvider
{
    /// <summary>Quick test whether the text may contain codes at all.</summary>
    bool HasEmojis(string text);
    /// <summary>The validated symbol whose code starts at offset, or null.</summary>
    UISymbol? MatchEmoji(string text, int offset);
}
