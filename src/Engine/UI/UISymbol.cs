namespace Engine.UI;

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
