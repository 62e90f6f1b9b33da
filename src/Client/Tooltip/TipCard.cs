using Client.Frames;
using Engine.Scene;
using Engine.UI;

namespace Client.Tooltip;

/// <summary>The widgets of one item card (the item tip or the compare tip), found by the same names in either layout.</summary>
public sealed class TipCard
{
    public GameObject? Root;
    public UIPanel? Panel;
    public UISprite? BackSprite;
    public UITable? Table;
    public UIWidget? HeadContainer;
    public UILabel? Head, Head2, Head3, Middle, Bottom, Title, Wear, Money, Dura;
    public UISprite? NormalIconParent, NormalIcon, NormalQuality, SmallIconParent, SmallIcon, SmallQuality;

    /// <summary>Takes the card's widgets from the window's name index (collected over this card's layout).</summary>
    public static TipCard Collect(GameFrame f, GameObject root, UIPanel? panel)
    {
        var c = new TipCard
        {
            Root = root,
            Panel = panel,
            BackSprite = f.Require<UISprite>("back_sprite"),
            Table = f.Require<UITable>("Table"),
            HeadContainer = f.Require<UIWidget>("head_Container"),
            Head = f.Require<UILabel>("head_Label"),
            Head2 = f.Require<UILabel>("head_Label_2"),
            Head3 = f.Require<UILabel>("head_Label_3"),
            Middle = f.Require<UILabel>("middle_Label"),
            Bottom = f.Require<UILabel>("bottom_Label"),
            Title = f.Require<UILabel>("Title_Label"),
            Wear = f.Require<UILabel>("wearpos_Label"),
            Money = f.Require<UILabel>("money_Label"),
            Dura = f.Require<UILabel>("durability_Label"),
            NormalIconParent = f.Require<UISprite>("iconframe_Sprite"),
            SmallIconParent = f.Require<UISprite>("iconframesmall_Sprite"),
        };
        c.NormalIcon = Child(c.NormalIconParent, "Overlay");
        c.NormalQuality = Child(c.NormalIconParent, "Quality");
        c.SmallIcon = Child(c.SmallIconParent, "Overlay");
        c.SmallQuality = Child(c.SmallIconParent, "Quality");
        return c;
    }

    private static UISprite? Child(UISprite? parent, string name) =>
        parent?.Transform.FindDeep(name)?.GameObject.GetComponent<UISprite>();

    /// <summary>Sizes the head block and the background to the shown rows and lays the rows out again.</summary>
    public void Layout()
    {
        int heads = 0;
        foreach (var l in new[] { Head, Head2, Head3 })
            if (l != null && l.GameObject.ActiveSelf) heads += Height(l);
        var icon = NormalIconParent != null && NormalIconParent.GameObject.ActiveSelf ? NormalIconParent : SmallIconParent;
        if (HeadContainer != null) HeadContainer.Height = Math.Max(heads, icon?.Height ?? 0);
        if (Table is null || BackSprite is null) return;
        var p = Table.Transform.LocalPosition;
        Table.Transform.LocalPosition = p with { Y = 2 * Table.Padding.Y };
        Table.Reposition();
        // The background reaches below the lowest shown row as the table placed it (rows hang from their top).
        float bottom = 0;
        foreach (var t in Table.GetChildList())
            if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<UIWidget>() is { } w)
                bottom = Math.Max(bottom, Height(w) - BackSprite.Transform.InverseTransformPoint(t.Position).Y);
        BackSprite.Height = (int)MathF.Ceiling(bottom) + (int)(2 * Table.Padding.Y) + 6;
    }

    /// <summary>A row's height as it will draw: a label's height follows its text.</summary>
    private static int Height(UIWidget w)
    {
        if (w is UILabel l) _ = l.PrintedSize;
        return w.Height;
    }
}
