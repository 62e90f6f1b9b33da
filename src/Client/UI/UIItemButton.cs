/*
 * Shows one item on top of the slot data and cooldown kept by UIButtonEx. Initialize binds the
 * child objects and hides the marks; after that RefreshItem draws icon, count and quality, while
 * the lock, bind, bad and usable marks are set one by one through their own properties. Drawing
 * does not touch the inherited TypeID, Position or m_Count, so a caller that changes the item has
 * to set those too; Clear resets both the picture and the data.
 */
using System.Globalization;
using Client.Data;
using Engine.UI;

namespace Client.UI;

/// <summary>An item slot: icon, abbreviated count and the marks (quality, bad, lock, usable, warning, bind).</summary>
public class UIItemButton : UIButtonEx
{
    public UISprite? QualitySprite;
    public UISprite? BadSprite;
    public UISprite? LockSprite;
    public UISprite? UsableSprite;
    public UISprite? WarningSprite;
    public UILabel? BindLabel;
    private UILabel? _countLabel;

    public override void Initialize()
    {
        // The base call binds the icon child, without which SetWndPic draws nothing.
        base.Initialize();
        QualitySprite = this.Part<UISprite>("Quality");
        BadSprite = this.Part<UISprite>("Bad");
        LockSprite = this.Part<UISprite>("Lock");
        UsableSprite = this.Part<UISprite>("Usable");
        WarningSprite = this.Part<UISprite>("Warning");
        _countLabel = this.Part<UILabel>("Label");
        BindLabel = this.Part<UILabel>("Bind");
        Show(QualitySprite, false);
        Show(BadSprite, false);
        Show(LockSprite, false);
        Show(UsableSprite, false);
        Show(WarningSprite, false);
        Show(BindLabel, false);
    }

    /// <summary>
    /// A mark missing from the layout is skipped.
    /// </summary>
    private static void Show(UIWidget? w, bool on) { if (w != null) w.GameObject.SetActive(on); }

    public void RefreshItem(int typeId, int count, EItemQuality quality, ERoleSex sex)
    {
        // Type ids 0 and -1 mean no item and get the default picture; with no item service set,
        // other ids get an empty sprite name.
        string icon = typeId is 0 or -1
            ? StringTable.Instance["ItemDefaultImage"]
            : SlotServices.Items?.GetItemIconPath(typeId, (byte)sex) ?? "";
        SetWndPic(icon);
        Count = count;
        Quality = quality;
    }

    /// <summary>Empties the slot. A shown warning mark stays: the warning belongs to the bag, not to the item.</summary>
    public void Clear()
    {
        RefreshItem(0, 0, EItemQuality.Start, ERoleSex.ERS_Unkown);
        BadState = false;
        UseState = true;
        LockState = 0;
        BindState = 0;
        // Without this the emptied slot would keep its old TypeID, and UpdateBtnRestoreTime would
        // go on asking for that item's cooldown.
        ClearBtnData();
    }

    public bool BadState { set => Show(BadSprite, value); }

    /// <summary>Not usable shows the mark.</summary>
    public bool UseState { set => Show(UsableSprite, !value); }

    public byte LockState
    {
        set
        {
            if (LockSprite == null) return;
            switch (value)
            {
                // 1 and 3 look the same here, 2 has its own picture, and other values hide the
                // mark.
                case 1:
                case 3:
                    LockSprite.SpriteName = StringTable.Instance["ItemLockImage"];
                    Show(LockSprite, true);
                    break;
                case 2:
                    LockSprite.SpriteName = StringTable.Instance["ItemUnlockImage"];
                    Show(LockSprite, true);
                    break;
                default:
                    LockSprite.SpriteName = StringTable.Instance["ItemDefaultImage"];
                    Show(LockSprite, false);
                    break;
            }
        }
    }

    public byte BindState { set => Show(BindLabel, value != 0); }

    public bool WarningState
    {
        get => WarningSprite != null && WarningSprite.GameObject.ActiveSelf;
        set => Show(WarningSprite, value);
    }

    /// <summary>The count on the title label: nothing below 2, large stacks abbreviated.</summary>
    public int Count
    {
        set
        {
            // Only the label changes; m_Count keeps its value.
            if (_countLabel == null) return;
            _countLabel.Text = CountText(value);
        }
    }

    /// <summary>
    /// Integer division drops the remainder, so the text rounds down: 99999 is printed in full,
    /// 129999 becomes 12 with the "TenThousand" suffix, 25000000 becomes 2 with "TenMillion", and
    /// 100000000 becomes 1 with "AHundredMillion". Zero, one and negative counts give an empty
    /// text.
    /// </summary>
    public static string CountText(int value)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = StringTable.Instance;
        if (value < 2) return "";
        if (value < 100000) return value.ToString(inv);
        if (value < 10000000) return string.Format(inv, "{0}{1}", value / 10000, s["TenThousand"]);
        if (value < 100000000) return string.Format(inv, "{0}{1}", value / 10000000, s["TenMillion"]);
        return string.Format(inv, "{0}{1}", value / 100000000, s["AHundredMillion"]);
    }

    public EItemQuality Quality
    {
        set
        {
            if (value is >= EItemQuality.Magic and <= EItemQuality.Set)
                SetQualityPic(StringTable.Instance["ItemQualityImage" + ((int)value).ToString(CultureInfo.InvariantCulture)]);
            else Show(QualitySprite, false);
        }
    }

    public void SetQualityPic(string name)
    {
        if (QualitySprite == null) return;
        Show(QualitySprite, true);
        QualitySprite.SpriteName = name;
    }

    /// <summary>
    /// On a slot of type ESBT_Item the next UpdateBtnRestoreTime overwrites this with the item
    /// service's value.
    /// </summary>
    public void SetCDTime(int ms) => m_fCDCount = ms;

    /// <summary>
    /// A slot without the drag component ignores the call.
    /// </summary>
    public void StartDragging(bool bClickDrag) => GameObject.GetComponent<UIItemButtonDragDrop>()?.StartDrag(bClickDrag);
}
