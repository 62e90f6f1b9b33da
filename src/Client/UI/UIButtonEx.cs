using System.Globalization;
using Client.Common;
using Client.Data;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The base of every slot: a toolkit button with what the slot holds, its icon (the child "Overlay")
/// and the cooldown text. The item and skill models stay the truth; the slot only shows them.
/// </summary>
public class UIButtonEx : UIButton
{
    private EShortcutBtnType _btnType = EShortcutBtnType.ESBT_Null;

    public EShortcutBtnType BtnType { get => _btnType; set => _btnType = value; }
    public int ID;
    public int TypeID;
    public int Position = -1;
    public RoleMagicType MagicType;
    public bool Action;
    public int m_Count;
    public float m_fCDCount = -1;
    public bool m_bCanUse;
    public int m_bUpState;
    public UISprite? IcnoSprite;
    public TweenFill? m_TweenFill;

    public virtual void Initialize()
    {
        IcnoSprite = this.Part<UISprite>("Overlay");
    }

    public virtual void Render() { }

    public virtual void Destroy() { }

    public void SetWndPic(string name)
    {
        if (IcnoSprite != null) IcnoSprite.SpriteName = name;
    }

    public void SetPushColor(int rgb) => PressedColor = Tools.ParseColor(rgb);
    public void SetMoveColor(int rgb) => HoverColor = Tools.ParseColor(rgb);
    public void SetDisableColor(int rgb) => DisabledColor = Tools.ParseColor(rgb);

    public void ClearPic()
    {
        m_bCanUse = false;
        m_fCDCount = 0;
    }

    public void ClearBtnData()
    {
        TypeID = 0;
        ID = 0;
        Position = -1;
        m_Count = 0;
    }

    public void UpdateBtnRestoreTime()
    {
        switch (_btnType)
        {
            case EShortcutBtnType.ESBT_Skill:
                m_fCDCount = SlotServices.Skills?.GetSkillCDTime(ID) ?? -1;
                break;
            case EShortcutBtnType.ESBT_Item:
                m_fCDCount = SlotServices.Items?.GetItemCurCDTime(TypeID) ?? 0;
                break;
        }
    }

    /// <summary>The cooldown text: hours, minutes, then seconds rounded up; empty once over.</summary>
    public string CalCDTime(int ms)
    {
        if (ms <= 0)
        {
            if (m_bUpState == 1)
            {
                SetState(ButtonState.Normal, true);
                m_bUpState = 0;
            }
            return "";
        }
        m_bUpState = 1;
        var inv = CultureInfo.InvariantCulture;
        if (ms >= 3600000) return string.Format(inv, "{0}h", ms / 3600000);
        if (ms >= 60000) return string.Format(inv, "{0}m", ms / 60000);
        if (ms >= 1000) return string.Format(inv, "{0}", (ms + 999) / 1000);
        return "1";
    }
}
