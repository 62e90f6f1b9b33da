using System.Globalization;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Item;

/// <summary>
/// The worn items in the equipment section of the character window: a slot per equipment place, the
/// switch between the equipment and the fashion set, the item card with its take-off button, and the
/// put-on of a bag item dropped on a slot. It has no layout of its own ("equipback_Container" of the
/// character window's). The slots change only when the server's item messages say so.
/// </summary>
public sealed class EquipmentFrame : GameFrame
{
    public const int Positions = 21;
    public const string Part = "equipback_Container";

    /// <summary>The slot widgets by equipment place. The weapon slots are spelt "mainWeapon" and "minorWeapon", as the remote sheet's are.</summary>
    public static readonly (string Name, EEquipPos Pos)[] SlotNames =
    [
        ("wrist", EEquipPos.Wrist), ("hand", EEquipPos.Hand), ("feet", EEquipPos.Feet), ("leg", EEquipPos.Legs),
        ("waist", EEquipPos.Waist), ("body", EEquipPos.Body), ("head", EEquipPos.Head), ("face", EEquipPos.Face),
        ("mainWeapon", EEquipPos.RightHand), ("minorWeapon", EEquipPos.LeftHand), ("finger1", EEquipPos.Finger1),
        ("finger2", EEquipPos.Finger2), ("neck", EEquipPos.Neck), ("wrist_f", EEquipPos.FashionWrist),
        ("leg_f", EEquipPos.FashionLegs), ("body_f", EEquipPos.FashionBody), ("head_f", EEquipPos.FashionHead),
    ];

    private GameObject? m_pWnd;
    private GameObject? m_pWndFather;
    public readonly UIItemButton?[] m_pBtnEquip = new UIItemButton?[Positions];
    private UIToggle? m_pFashionDisplay;
    private bool m_bIsFashionDisplay;

    public UIItemButton? Slot(EEquipPos pos) => (uint)pos < Positions ? m_pBtnEquip[(int)pos] : null;
    public bool FashionShown => m_bIsFashionDisplay;

    public override void Initialize()
    {
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnUpdateItemEvent);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Equip, OnChangeItemEvent);
    }

    public bool LoadUI(CharacterFrame father)
    {
        m_pWndFather = father.GetWnd();
        if (m_pWndFather is null) return true;
        foreach (var (k, v) in father.GetComponentsList()) ComponentsList[k] = v;
        m_pWnd = Require<GameObject>(Part);
        if (m_pWnd is null) return true;
        CollectComponents(m_pWnd.Transform, true);
        m_pFashionDisplay = Require<UIToggle>("FashionDisplay");
        foreach (var (name, pos) in SlotNames)
        {
            var btn = Require<UIItemButton>(name);
            if (btn is null) continue;
            m_pBtnEquip[(int)pos] = btn;
            btn.Initialize();
            btn.Position = (int)pos;
            btn.Clicked += _ => OnEquipTouch(pos);
            var ev = UIEventListener.Get(btn.GameObject);
            ev.Drop = (_, _) => OnEquipDrop(pos);
            ev.Tips = (_, op) => OnItemTouchTips(pos, (ItemOperate)op);
            // With a pointer, resting on a slot shows its card as a tap does.
            // Without the take-off button: a card with it closes on the next touch anywhere, which would take a drop's press.
            // A tap's card (with the button) stays when the pointer moves on, onto its button: the next touch anywhere closes it.
            ev.Hover = (go, over) =>
            {
                bool tapCard = ReferenceEquals(TooltipFrame.pSrcWnd, go) && TooltipFrame.ShowsActions;
                if (over) { if (!tapCard) OnEquipTouch(pos, actions: false); }
                else if (ReferenceEquals(TooltipFrame.pSrcWnd, go) && !tapCard) TooltipFrame.HideTip();
            };
            // A worn item drags out of its slot: onto a bag slot to take it off there, onto the other hand or ring to swap.
            var drag = btn.GameObject.GetComponent<UIItemButtonDragDrop>() ?? btn.GameObject.AddComponent<UIItemButtonDragDrop>();
            drag.DragType = EDragType.EDT_Wear;
            drag.Enabled = false;
        }
        if (m_pFashionDisplay is not null) m_pFashionDisplay.Changed += _ => OnFashionDisplayChange();
        for (int p = 1; p < Positions; p++) UpdateEquipment(p);
        return true;
    }

    private void OnUpdateItemEvent(tagUpdateLPItemEvent e)
    {
        if (e.eType == EItemConType.Equip && e.Index is > 0 and <= 20) UpdateEquipment(e.Index);
    }

    private void OnChangeItemEvent(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc != EItemConType.Bag || e.eTypeDst != EItemConType.Equip) return;
        PutOn(e.IndexSrc, (int)EEquipPos.End);
    }

    /// <summary>Sends the put-on of the bag item at <paramref name="bagPos"/> to the place (21: the item's own).</summary>
    private static void PutOn(int bagPos, int dest)
    {
        if (ItemMgr.Instance.GetPocketItem(bagPos) is not { } item) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_WEARS, SourId = item.SerialId,
            Sourkey = (byte)bagPos, Destkey = (byte)dest,
        });
        CombatSysUtil.Instance.PlaySound(item.TypeID);
    }

    public void OnEquipTouch(EEquipPos pos, bool actions = true)
    {
        if (Slot(pos) is not { } btn) return;
        if (ItemMgr.Instance.GetCurEquip(pos) is { } item)
        {
            TooltipCreator.Instance.SetItemTips(item, false);
            TooltipFrame.ShowTipItem(btn.GameObject, actions ? new TooltipState { drop = true } : null);
            return;
        }
        TooltipFrame.ShowTip(btn.GameObject, StringTable.Instance[string.Format(CultureInfo.InvariantCulture, "EquipPos{0}", (int)pos)], TextAlignment.Left);
    }

    public void OnItemTouchTips(EEquipPos pos, ItemOperate op)
    {
        if (op == ItemOperate.drop) TakeOff(pos);
    }

    /// <summary>Takes the worn item into the first free bag place; with a full bag nothing happens.</summary>
    public void TakeOff(EEquipPos pos)
    {
        if (ItemMgr.Instance.GetCurEquip(pos) is not { } item) return;
        int blank = ItemMgr.Instance.GetConBlank(EItemConType.Bag, 0);
        if (blank < 0) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_WEARS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = item.SerialId,
            Sourkey = (byte)pos, Destkey = (byte)blank,
        });
        CombatSysUtil.Instance.PlaySound(item.TypeID);
        TooltipFrame.HideTip();
    }

    /// <summary>
    /// A drop on a slot: a bag item is put on at that place (the server decides whether it fits); a worn
    /// item from the other hand or the other ring finger swaps places with what is worn here.
    /// </summary>
    public void OnEquipDrop(EEquipPos pos)
    {
        if (Slot(pos) is not null)
        {
            if (DragDropData.DragType == EDragType.EDT_Item) PutOn(DragDropData.Data2, (int)pos);
            else if (DragDropData.DragType == EDragType.EDT_Wear) Swap((EEquipPos)DragDropData.Data2, pos);
        }
        DragDropData.Clear();
    }

    private static void Swap(EEquipPos from, EEquipPos to)
    {
        var pair = (Math.Min((int)from, (int)to), Math.Max((int)from, (int)to));
        if (pair is not ((9, 10) or (11, 12))) return;
        // The source's item moves; with the source empty, the receiving place's item moves the other way.
        var item = ItemMgr.Instance.GetCurEquip(from);
        if (item is null) { item = ItemMgr.Instance.GetCurEquip(to); (from, to) = (to, from); }
        if (item is null) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_WEARS, DestWindow = WindowClass.WINDOW_WEARS, SourId = item.SerialId,
            Sourkey = (byte)from, Destkey = (byte)to,
        });
        CombatSysUtil.Instance.PlaySound(item.TypeID);
    }

    /// <summary>A worn item dropped on bag slot <paramref name="bagPos"/>: taken off into it.</summary>
    public static void TakeOffTo(EEquipPos pos, int bagPos)
    {
        if (ItemMgr.Instance.GetCurEquip(pos) is not { } item) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_WEARS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = item.SerialId,
            Sourkey = (byte)pos, Destkey = (byte)bagPos,
        });
        CombatSysUtil.Instance.PlaySound(item.TypeID);
    }

    public void UpdateEquipment(int pos)
    {
        if (pos <= 0 || Slot((EEquipPos)pos) is not { } btn) return;
        var item = ItemMgr.Instance.GetCurEquip((EEquipPos)pos);
        if (item is null) btn.RefreshItem(-1, 1, EItemQuality.Null, ERoleSex.ERS_Unkown);
        else btn.RefreshItem(item.TypeID, 1, item.Quality, item.Sex);
        btn.TypeID = item?.TypeID ?? 0;
        btn.LockState = item?.UserLock ?? 0;
        btn.BindState = item?.UserBind ?? 0;
        btn.BadState = item?.Bad ?? false;
        if (btn.GameObject.GetComponent<UIItemButtonDragDrop>() is { } drag) drag.Enabled = item is not null;
        // A refresh under the pointer shows the card as a hover does.
        if (ReferenceEquals(TooltipFrame.pSrcWnd, btn.GameObject)) OnEquipTouch((EEquipPos)pos, actions: false);
    }

    public void OnFashionDisplayChange()
    {
        m_bIsFashionDisplay = m_pFashionDisplay?.Value ?? false;
        bool fashion = m_bIsFashionDisplay;
        if (fashion) for (int p = 17; p <= 20; p++) UpdateEquipment(p);
        else for (int p = 0; p <= 13; p++) UpdateEquipment(p);
        for (int p = 1; p <= 20; p++)
            if (m_pBtnEquip[p] is { } b) b.GameObject.SetActive(p >= 17 ? fashion : !fashion);
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWndFather) && m_pWndFather.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
    }
}
