/*
 * Keeps the shown buffs packed at the front of a fixed set of slots: the first m_nCurShowNum are
 * in use, the rest hidden. The owner registers slots with AddUI before feeding buffs through
 * AddBuff or UpdateBuffs, and calls Updata to run the bars down between feeds. Hover events and
 * refreshes both end in ShowTip, which reads the slot's own buff data.
 */
using System.Globalization;
using Client.Common;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tooltip;

/// <summary>
/// The buffs of one role as a row of icon slots: icon, stack count and a bar of the time left; a buff
/// blinks in its last two seconds and shows its tip while the pointer rests on it. Buffs without an
/// icon take no slot. Its owner gives it the slots, feeds it the role's buffs and steps it each frame.
/// </summary>
public sealed class BuffUIList
{
    /// <summary>The layout of one buff slot.</summary>
    public const string Template = "bufitem_Container";
    public const int BlinkMs = 2000;
    public const byte BlinkAlpha = 128;
    private const int TipRefreshMs = 1000;

    public readonly List<tagBuffUI> m_vecBuffUI = [];
    public int m_nCurShowNum;
    public int m_dwLastUpdataTipsTime;

    /// <summary>
    /// Slots fill in the order they are added, and each stays hidden until a buff takes it. The
    /// stack label is looked up below the icon, so a slot without an icon has no label either.
    /// </summary>
    public bool AddUI(GameObject obj)
    {
        var pic = obj.GetComponentInChildren<UIActiveStatic>();
        var slot = new tagBuffUI
        {
            pViewObject = obj,
            pBufTime = obj.GetComponentInChildren<UIProgressBar>(),
            pBufPic = pic,
            pBufLabel = pic?.GameObject.GetComponentInChildren<UILabel>(),
        };
        m_vecBuffUI.Add(slot);
        obj.SetActive(false);
        UIEventListener.Get(obj).Hover += OnHoverEvnet;
        return true;
    }

    /// <summary>
    /// False means no prototype or no free slot, and ends the pass in UpdateBuffs. A buff without
    /// an icon returns true, so those after it still get their turn.
    /// </summary>
    public bool AddBuff(TagRoleBuff pBuff)
    {
        if (pBuff.pBuffProto is not { } proto || m_nCurShowNum >= m_vecBuffUI.Count) return false;
        if (string.IsNullOrEmpty(proto.Icon)) return true;
        var slot = m_vecBuffUI[m_nCurShowNum];
        slot.SetBuff(pBuff);
        slot.pViewObject?.SetActive(true);
        // Stops the blinking a previous buff may have left on this slot.
        slot.pBufPic?.Glint(false, BlinkAlpha);
        // A maximum of -1 means no time limit and a full bar. Otherwise 3000 left of 12000 gives
        // 0.25; the cast prevents integer division.
        if (slot.pBufTime != null) slot.pBufTime.Value = pBuff.MaxPersistTime == -1 ? 1f : (float)pBuff.PersistTimeLeft / pBuff.MaxPersistTime;
        if (slot.pBufLabel != null) slot.pBufLabel.Text = pBuff.WarpCount > 1 ? pBuff.WarpCount.ToString(CultureInfo.InvariantCulture) : "";
        if (slot.pBufPic != null) slot.pBufPic.SpriteName = proto.Icon;
        m_nCurShowNum++;
        // The pointer may already rest on the slot, in which case no new hover event would replace
        // the old tip.
        if (IsHovered(slot)) ShowTip(slot);
        return true;
    }

    public void ClearBuffs()
    {
        for (int i = 0; i < m_nCurShowNum; i++) Empty(m_vecBuffUI[i], true);
        m_nCurShowNum = 0;
    }

    /// <summary>
    /// Refills from slot 0 without hiding first, then empties only the slots left over.
    /// </summary>
    public void UpdateBuffs(List<TagRoleBuff> listBuff)
    {
        m_nCurShowNum = 0;
        foreach (var b in listBuff)
            if (!AddBuff(b)) break;
        for (int i = m_nCurShowNum; i < m_vecBuffUI.Count; i++) Empty(m_vecBuffUI[i], false);
    }

    private static void Empty(tagBuffUI slot, bool onlyItsTip)
    {
        // Checked before the slot is hidden, while it can still be the hovered object.
        if (IsHovered(slot))
        {
            if (onlyItsTip) TooltipFrame.HideTip(slot.pViewObject);
            else TooltipFrame.HideTip();
        }
        slot.pBufData.Clear();
        slot.pViewObject?.SetActive(false);
        slot.pBufPic?.Glint(false, BlinkAlpha);
    }

    public void Updata()
    {
        int now = Tools.RunTicks;
        for (int i = 0; i < m_nCurShowNum; i++)
        {
            var slot = m_vecBuffUI[i];
            var b = slot.pBufData;
            if (b.MaxPersistTime == -1) continue;
            if (now - m_dwLastUpdataTipsTime > TipRefreshMs && IsHovered(slot)) ShowTip(slot);
            // The stored time left counts from StartTime. With 5000 left at tick 100000, tick
            // 103500 gives 1500, which is below BlinkMs, so the icon blinks. An expired buff keeps
            // its slot until the next feed.
            int left = b.PersistTimeLeft + b.StartTime - now;
            if (left < BlinkMs) slot.pBufPic?.Glint(true, BlinkAlpha);
            if (slot.pBufTime != null && b.MaxPersistTime != 0) slot.pBufTime.Value = (float)left / b.MaxPersistTime;
        }
    }

    public void OnHoverEvnet(GameObject sender, bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        for (int i = 0; i < m_nCurShowNum; i++)
            if (ReferenceEquals(m_vecBuffUI[i].pViewObject, sender)) { ShowTip(m_vecBuffUI[i]); return; }
    }

    /// <summary>
    /// Without the null test, a slot with no object would count as hovered whenever nothing is.
    /// </summary>
    private static bool IsHovered(tagBuffUI slot) => slot.pViewObject != null && ReferenceEquals(UICamera.HoveredObject, slot.pViewObject);

    private void ShowTip(tagBuffUI slot)
    {
        TooltipFrame.ShowTip(slot.pViewObject, TooltipCreator.Instance.GetBuffTips(slot.pBufData), TextAlignment.Left);
        m_dwLastUpdataTipsTime = Tools.RunTicks;
    }
}
