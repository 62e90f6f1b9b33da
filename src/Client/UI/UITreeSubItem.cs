using Client.Common.Extensions;
using Engine.UI;

namespace Client.UI;

/// <summary>One selectable entry of a tree group. Its checked look is the toggle's active sprite; when
/// that is a label it repeats the title in the checked colour.</summary>
public class UITreeSubItem : UIToggle
{
    public int id;
    public int level;
    public UILabel? ItemTitle;
    public UIWidget? TreeSubItemUIWidget;
    /// <summary>Child that holds the title when the layout does not point at one.</summary>
    public string ItemTitleName { get; set; } = "Label";

    protected override void Awake()
    {
        base.Awake();
        ItemTitle ??= GameObject.GetComponentInChildren<UILabel>(ItemTitleName);
        if (TreeSubItemUIWidget == null && ItemTitle != null) TreeSubItemUIWidget = ItemTitle.GetComponentInParent<UIWidget>(true);
    }

    public string Title
    {
        get => ItemTitle?.Text ?? "";
        set
        {
            if (ItemTitle != null) ItemTitle.Text = value;
            if (ActiveSprite is UILabel active)
            {
                active.Text = value;
                active.Color = ChkCol with { A = active.Color.A };
            }
        }
    }

    public Color UnChkCol
    {
        get => ItemTitle?.Color ?? Color.White;
        set { if (ItemTitle != null) ItemTitle.Color = value; }
    }

    /// <summary>The checked colour. The active label's alpha belongs to the toggle (shown or not), so only the colour is kept here.</summary>
    public Color ChkCol
    {
        get => ActiveSprite is UILabel l ? l.Color with { A = 1 } : Color.White;
        set { if (ActiveSprite is UILabel l) l.Color = value with { A = l.Color.A }; }
    }

    public void SetTextWithColor(string sztext, int uncheckCol)
    {
        if (ItemTitle != null)
        {
            ItemTitle.Text = sztext;
            if (uncheckCol != -1) ItemTitle.Color = Client.Common.Tools.ParseColor(uncheckCol);
        }
        if (ActiveSprite is UILabel active) active.Text = sztext;
    }

    public int Height => TreeSubItemUIWidget?.Height ?? 0;
}
