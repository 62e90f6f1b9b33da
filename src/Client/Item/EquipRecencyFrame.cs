using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Item;

/// <summary>
/// The wear warning beside the minimap: one of three icons (low, old, worn out) as soon as a worn item
/// falls below a durability threshold, with a hover tip. It lives in the minimap's layout, in its
/// "Newinit_Container", which the minimap window is its parent for.
/// </summary>
public sealed class EquipRecencyFrame : GameFrame
{
    public const string Area = "Newinit_Container";

    public enum EEquipReceny
    {
        EER_null = 0,
        EER_RecenyLess = 1,
        EER_RecenyOld = 2,
        EER_RecenyBad = 3,
    }

    private GameObject? m_pWnd;
    private UIActiveStatic? m_pAS_RecencyLess;
    private UIActiveStatic? m_pAS_RecencyOld;
    private UIActiveStatic? m_pAS_RecencyBad;
    private EEquipReceny m_eReceny = EEquipReceny.EER_null;

    public EEquipReceny Level => m_eReceny;
    public bool Shown => m_pWnd is { ActiveSelf: true };

    public override void Initialize()
    {
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_EquipChange, OnUpdateLPItemEvent);
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnUpdateLPItemEvent);
        // The minimap window makes this frame while it builds, its layout's names already collected.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.MiniMapFrame)?.GetGameObject(Area) is { } area) ReloadUI(area);
    }

    /// <summary>Binds the warning area of the minimap's layout (the minimap window calls it after making this frame).</summary>
    public void ReloadUI(GameObject? pWnd)
    {
        m_pWnd = pWnd;
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        m_pWnd.SetActive(false);
        m_pAS_RecencyLess = Require<UIActiveStatic>("less");
        m_pAS_RecencyOld = Require<UIActiveStatic>("old");
        m_pAS_RecencyBad = Require<UIActiveStatic>("bad");
        foreach (var icon in new[] { m_pAS_RecencyLess, m_pAS_RecencyOld, m_pAS_RecencyBad })
            if (icon is not null) UIEventListener.Get(icon.GameObject).Hover = (go, over) => OnFunButtonTooltip(icon, over);
    }

    private void OnFunButtonTooltip(UIActiveStatic icon, bool over)
    {
        if (!over) { TooltipFrame.HideTip(); return; }
        string? key = m_eReceny == EEquipReceny.EER_null ? null
            : ReferenceEquals(icon, m_pAS_RecencyBad) ? "EEquipRecency3"
            : ReferenceEquals(icon, m_pAS_RecencyOld) ? "EEquipRecency2" : "EEquipRecency1";
        if (key != null) TooltipFrame.ShowTip(icon.GameObject, StringTable.Instance[key], TextAlignment.Left);
    }

    private void OnUpdateLPItemEvent(tagUpdateLPItemEvent e)
    {
        if (e.eType != EItemConType.Equip || ItemMgr.Instance.m_pEquipment is not { } equip) return;
        var level = EEquipReceny.EER_null;
        for (int pos = 1; pos <= 21; pos++)
            if (equip.GetValue(pos) is { } item && Worst(item) is var l && l > level) level = l;
        m_eReceny = level;
        Show();
    }

    /// <summary>
    /// The warning an item calls for, by its durability's share of its type's. An item whose type has
    /// no durability (a ring) never wears out, so it calls for none.
    /// </summary>
    public static EEquipReceny Worst(UserItem item)
    {
        if (item.Proto is not { } proto || proto.Durability <= 0) return EEquipReceny.EER_null;
        float quotient = item.Durability / (float)proto.Durability * 100f;
        int percent = (int)quotient;
        return percent <= 0 ? EEquipReceny.EER_RecenyBad : percent < 20 ? EEquipReceny.EER_RecenyOld
            : percent < 30 ? EEquipReceny.EER_RecenyLess : EEquipReceny.EER_null;
    }

    private void Show()
    {
        if (m_pWnd is null) return;
        if (m_eReceny == EEquipReceny.EER_null) { m_pWnd.SetActive(false); return; }
        m_pAS_RecencyLess?.GameObject.SetActive(m_eReceny == EEquipReceny.EER_RecenyLess);
        m_pAS_RecencyOld?.GameObject.SetActive(m_eReceny == EEquipReceny.EER_RecenyOld);
        m_pAS_RecencyBad?.GameObject.SetActive(m_eReceny == EEquipReceny.EER_RecenyBad);
        if (m_eReceny == EEquipReceny.EER_RecenyBad) m_pAS_RecencyBad?.Glint(true, 0);
        m_pWnd.SetActive(true);
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => true;

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
