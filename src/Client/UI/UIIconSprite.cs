/*
 * Binds the cell's child objects by name once in Initialize and then shows whatever is written to
 * its properties. Initialize has to run first: until then the part fields are null and the setters
 * do nothing, which is also how a cell whose layout lacks a part behaves. Initialize ends in
 * Clear, so a new cell starts with the default icon and no marks. The number has no field of its
 * own; it lives in the label's text and is parsed back from there.
 */
using System.Globalization;
using Client.Data;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The icon cell of the crafting, equipment-work, reward and guild windows: an icon with a highlight,
/// a quality frame, a bind mark and a number, switched off as a whole through its collider.
/// </summary>
public class UIIconSprite : UISprite
{
    public UILabel? NumberText;
    public UISprite? IconSprite;
    public UISprite? HLSprite;
    public UISprite? QualitySprite;
    public UILabel? BindLabel;
    public UICollider? Collider;
    /// <summary>
    /// Read only while Number is being set, so a change shows at the next write to Number.
    /// </summary>
    private bool _keepNumber;

    /// <summary>Show the number even when it is 0 or 1.</summary>
    public bool KeepNumber { get => _keepNumber; set => _keepNumber = value; }

    public virtual void Initialize()
    {
        NumberText = this.Part<UILabel>("Label");
        IconSprite = this.Part<UISprite>("Icon");
        HLSprite = this.Part<UISprite>("HL");
        QualitySprite = this.Part<UISprite>("Quality");
        BindLabel = this.Part<UILabel>("Bind");
        Collider = GameObject.GetComponent<UICollider>();
        Clear();
    }

    /// <summary>Destroys the icon, highlight, quality and bind objects; the number label stays.</summary>
    public void Destroy()
    {
        // The fields are nulled so that later writes to Icon, Quality or BindState do nothing
        // instead of reaching a destroyed object.
        DestroyChild(IconSprite); IconSprite = null;
        DestroyChild(HLSprite); HLSprite = null;
        DestroyChild(QualitySprite); QualitySprite = null;
        DestroyChild(BindLabel); BindLabel = null;
    }

    private static void DestroyChild(Component? c)
    {
        // A child that was already destroyed elsewhere is skipped.
        if (c != null && IsAlive(c)) EngineObject.Destroy(c.GameObject);
    }

    public string Icon { set { if (IconSprite != null) IconSprite.SpriteName = value; } }

    public string HighLightIcon { set { if (HLSprite != null) HLSprite.SpriteName = value; } }

    public bool IsHighLight
    {
        get => HLSprite != null && HLSprite.GameObject.ActiveSelf;
        set { if (HLSprite != null) HLSprite.GameObject.SetActive(value); }
    }

    /// <summary>Whether the cell takes the pointer; switching it off also drops the highlight.</summary>
    public bool isEnabled
    {
        get => Collider != null && Collider.Enabled;
        set
        {
            if (Collider != null) Collider.Enabled = value;
            // Enabling the cell again does not bring the highlight back.
            if (!value) IsHighLight = false;
        }
    }

    public virtual int Number
    {
        set
        {
            if (NumberText == null) return;
            // The text is written even when the label gets hidden, so a Number of 1 shows nothing
            // yet still reads back as 1.
            NumberText.Text = value.ToString(CultureInfo.InvariantCulture);
            NumberText.GameObject.SetActive(value > 1 || _keepNumber);
        }
        get
        {
            if (NumberText == null) return 0;
            return int.TryParse(NumberText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        }
    }

    public virtual Engine.UI.Color TextColor
    {
        set { if (NumberText != null) NumberText.Color = value; }
        get => NumberText?.Color ?? Engine.UI.Color.White;
    }

    public EItemQuality Quality
    {
        set
        {
            // Both ends of the range count; a value outside it hides the frame.
            if (value is >= EItemQuality.Magic and <= EItemQuality.Set)
                SetQualityPic(StringTable.Instance["ItemQualityImage" + ((int)value).ToString(CultureInfo.InvariantCulture)]);
            else if (QualitySprite != null) QualitySprite.GameObject.SetActive(false);
        }
    }

    public void SetQualityPic(string name)
    {
        if (QualitySprite == null) return;
        QualitySprite.GameObject.SetActive(true);
        QualitySprite.SpriteName = name;
    }

    public int BindState { set { if (BindLabel != null) BindLabel.GameObject.SetActive(value != 0); } }

    /// <summary>
    /// Resets what is shown, but leaves the collider, the text colour and KeepNumber alone: a
    /// switched-off cell stays off, and one with KeepNumber shows "0".
    /// </summary>
    public virtual void Clear()
    {
        Icon = StringTable.Instance["ItemDefaultImage"];
        IsHighLight = false;
        if (QualitySprite != null) QualitySprite.GameObject.SetActive(false);
        Number = 0;
        BindState = 0;
    }
}
