/*
 * Fills the shortcut bar's slots and turns clicks, keys, drops and tips on them into skill casts
 * and drug use. Load binds the widgets and hooks their mouse events, Listen subscribes to game and
 * server messages, and Render then refreshes the slots. The server's skill array is the main
 * source of slot contents: it names skill ids, which are looked up in SkillMgr, and one drug,
 * which is matched against the bag. Mouse and right-click input ends in UseSkill, while keys go
 * through OnKey. Both check the slot's own state before firing its event.
 */
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Magic;
using Client.Message;
using Client.Roles;
using Client.Skill;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.ShortcutBar;

/// <summary>
/// The bar's slots: seven slot buttons (two mouse skills, four key skills and the drug) filled from the
/// server's used-skill array, four secondary skill buttons, and the local player's buff strip. A slot
/// shades while its skill cools down and counts its drug stack.
/// </summary>
public sealed class ShortcutSlots(ShortcutBarFrame bar)
{
    private const int BAR_BUTTON_COUNT = ShortcutBarFrame.BAR_BUTTON_COUNT, DrugSlot = ShortcutBarFrame.DrugSlot;

    /// <summary>
    /// Indexed by slot: the two mouse skills, the four key skills, then the drug at DrugSlot. An
    /// entry is null when the layout has no such widget, so users of the array check for that.
    /// </summary>
    public readonly UIShortcutButton?[] m_pBtn = new UIShortcutButton?[BAR_BUTTON_COUNT];
    public readonly UIButton?[] m_pSecondBtn = new UIButton?[SkillDefine.SECOND_SKILL_NUM];
    /// <summary>
    /// Runs parallel to m_pSecondBtn and gives the hover tip its skill; 0 means no tip.
    /// </summary>
    public readonly int[] m_SecondMagicID = new int[SkillDefine.SECOND_SKILL_NUM];
    public readonly BuffUIList m_pBuffUIList = new();
    /// <summary>
    /// The label is both the text shown on the key bar and the source of the hotkey id (see KeyId),
    /// so changing a label also changes the id that OnKey answers to. Keep it in step with
    /// m_nAccArray, index by index.
    /// </summary>
    public readonly string[] m_szAccArray = ["", "", "1", "2", "3", "4", "Q"];
    public readonly KeyCode[] m_nAccArray = [KeyCode.None, KeyCode.None, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Q];
    /// <summary>The drug the last used-skill array named; bound once the bag holds it (the bag may come after the array).</summary>
    public int m_nDrugID;

    internal void Load()
    {
        // If the grid or the template is missing, the buff strip stays without slots but the
        // buttons below are still set up.
        if (bar.Require<UIGrid>("buff_Grid") is { } grid && FrameRoot.InstantiateLayout(ShortcutBarFrame.BuffTemplate) is { } template)
        {
            template.SetActive(false);
            for (int i = 0; i < ShortcutBarFrame.BUFFUI_NUM; i++)
            {
                var slot = Engine.Assets.TemplateInstantiator.Instantiate(template, grid.Transform);
                slot.Name = "buff" + i;
                slot.SetActive(true);
                m_pBuffUIList.AddUI(slot);
            }
            EngineObject.Destroy(template);
            grid.Reposition();
        }
        for (int i = 0; i < BAR_BUTTON_COUNT; i++)
        {
            var btn = m_pBtn[i] = bar.Require<UIShortcutButton>("magicButton" + i);
            if (btn is null) continue;
            btn.Initialize();
            // The mouse slots have KeyCode.None and so get neither a key label nor a hotkey id on
            // the button.
            if (m_nAccArray[i] != KeyCode.None)
            {
                btn.SetKeyBar(m_szAccArray[i]);
                btn.SetDIKBar(Tools.CRC32(m_szAccArray[i]));
            }
            // The type decides how a slot behaves later: UseSkill and OnKey fall back to the
            // default drug only for items, and cooldown events reach only skills.
            btn.BtnType = i == DrugSlot ? EShortcutBtnType.ESBT_Item : EShortcutBtnType.ESBT_Skill;
            btn.NeedViewCount = i == DrugSlot;
            // Skill id 0 takes the emptying branch of SetShortcutBtn as long as no such skill is
            // learned.
            if (i != DrugSlot) SetShortcutBtn(i, 0, false);
            var l = UIEventListener.Get(btn.GameObject);
            l.Press += OnMousePress;
            l.Hover += OnShortcutHover;
            l.Drop += OnShortcutDrop;
        }
        for (int i = 0; i < m_pSecondBtn.Length; i++)
        {
            // Widget names count from 1 and the array from 0: passive_Button_1 is m_pSecondBtn[0].
            var b = m_pSecondBtn[i] = bar.Require<UIButton>("passive_Button_" + (i + 1));
            if (b is null) continue;
            // Stays hidden until NetGetLocalMagic gives it a skill that SkillMgr knows.
            b.GameObject.SetActive(false);
            UIEventListener.Get(b.GameObject).Hover += OnSecondHoverIn;
        }
    }

    /// <summary>
    /// Call after Load: the handlers skip slots whose button is not bound yet, so a skill array
    /// that came earlier would leave the bar unfilled.
    /// </summary>
    internal void Listen()
    {
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.AddListener<tagMouseRightEvent>(GameEventType.MouseRightEvent, OnMouseRightEvent);
        TGameMessage.AddListener<tagSetShortcutDrugEvent>(GameEventType.ShortcutSetDrug, OnSetShortcutDrug);
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnItemUpdateEvent);
        TGameMessage.AddListener<tagUpdateLPSkillEvent>(GameEventType.LPSkillLevelEvent, OnLPSkillLevelEvent);
        TGameMessage.AddListener<tagRoleBuffChangeEvent>(GameEventType.BuffChangeEvent, OnRoleBuffChangeEvent);
        TGameMessage.AddListener<tagUseItemEvent>(GameEventType.ItemEvent_UseDurg, OnUseDurgEvent);
        TGameMessage.AddListener<tagSkillCooldownEvent>(GameEventType.SkillCoolEvent, OnSkillCooldown);
        TNetMessage.AddListener<tagNC_MagicArray>(ServerMessage.SM_USEDMAGICARRAY, NetGetLocalMagic);
        TNetMessage.AddListener<tagNC_MagicUseCount>(ServerMessage.SM_MAGICUSECOUNT, NetGetMagicUseCount);
    }

    private void OnOpenMap(tagGameEvent e) => bar.Show();

    /// <summary>Each slot's shade, count and usability, once a frame.</summary>
    internal void Render()
    {
        foreach (var b in m_pBtn) b?.Render();
    }

    /// <summary>The type id of the drug on the bar.</summary>
    public int GetDurgID() => m_pBtn[DrugSlot]?.TypeID ?? 0;

    /// <summary>The hotkey id of a slot: the CRC32 of its label.</summary>
    internal uint KeyId(int slot) => Tools.CRC32(m_szAccArray[slot]);

    // ------------------------------------------------------------------ filling the slots

    public void NetGetLocalMagic(tagNC_MagicArray msg)
    {
        var list = msg.MagicArray;
        // List order is slot order: the first FIRST_SKILL_NUM entries fill the bar, and those
        // after them, up to MAX_SKILL_NUM, fill the secondary buttons starting again at 0. A
        // shorter list leaves the remaining slots as they were.
        for (int i = 0; i < Math.Min(list.Count, SkillDefine.FIRST_SKILL_NUM); i++) SetShortcutBtn(i, list[i].dwID, list[i].CanUse);
        for (int i = SkillDefine.FIRST_SKILL_NUM; i < Math.Min(list.Count, SkillDefine.MAX_SKILL_NUM); i++)
        {
            m_SecondMagicID[i - SkillDefine.FIRST_SKILL_NUM] = list[i].dwID;
            SetMagicInfoSecondary(m_pSecondBtn[i - SkillDefine.FIRST_SKILL_NUM], list[i].dwID);
        }
        // Kept as well as applied, because OnItemUpdateEvent tries this id again while the drug
        // slot still has type id 0.
        m_nDrugID = msg.DrugID;
        m_pBtn[DrugSlot]?.SetItemDurgData(msg.DrugID);
        bar.HotKeys.CastIfInPlace();
    }

    /// <summary>
    /// Shows a learned skill in a slot, or empties the slot when SkillMgr has no entry or no
    /// definition for the id. The lookup happens once, at the call, so the skill must be learned by
    /// then.
    /// </summary>
    public void SetShortcutBtn(int Pos, int ID, bool boCanUse)
    {
        if (m_pBtn[Pos] is not { } btn) return;
        if (SkillMgr.Instance.GetSkill(ID) is not { pProto: { } proto } skill)
        {
            btn.Icon = "0";
            btn.Clickable = false;
            // Type id 0 marks the slot as empty.
            btn.TypeID = 0;
            btn.ID = 0;
            btn.Position = -1;
            btn.Count = 0;
            return;
        }
        // Replaces every 'm' in the name, not just the first: an icon "m12" becomes "b12" here,
        // while the secondary buttons use the name unchanged.
        btn.Icon = proto.Icon.Replace('m', 'b');
        btn.Clickable = boCanUse;
        btn.ID = ID;
        btn.TypeID = skill.TypeID;
        btn.MagicType = proto.MagicType;
        // Positions count from 1, as in the server's use-count message: slot 0 has position 1.
        btn.Position = Pos + 1;
        btn.Action = !string.IsNullOrEmpty(proto.Action);
        // Each attack skill placed sets the flare, so when an array holds several, the call for
        // the highest slot comes last.
        if (proto.Kind == RoleMagicKind.Attack) RoleMgr.Instance.LocalPlayer?.SetWeaponFlare(proto.DamageType);
    }

    public static void SetMagicInfoSecondary(UIButton? button, int ID)
    {
        if (button is null) return;
        if (SkillMgr.Instance.GetSkill(ID) is not { pProto: { } proto }) { button.GameObject.SetActive(false); return; }
        button.SetNormalSprite(proto.Icon);
        button.GameObject.SetActive(true);
    }

    public void NetGetMagicUseCount(tagNC_MagicUseCount msg)
    {
        // Server positions 1 to 6 map to slots 0 to 5; anything else is ignored. The drug's count
        // comes from the bag instead, in OnItemUpdateEvent.
        if (msg.Postion is < 1 or > 6 || m_pBtn[msg.Postion - 1] is not { } btn) return;
        btn.Count = msg.Count;
        btn.Clickable = msg.enable;
    }

    // ------------------------------------------------------------------ using the slots

    internal static bool PlayerDead => RoleMgr.Instance.LocalPlayer is not { } lp || lp.IsDead();

    private void OnMousePress(GameObject sender, bool isPressed)
    {
        // Only a left-button press or release goes on; right clicks in the world arrive through
        // OnMouseRightEvent.
        if (!Input.GetMouseButtonDown(0) && !Input.GetMouseButtonUp(0)) return;
        // While an item is being dragged, a click on a slot places the item and must not cast,
        // hence the return.
        if (DragDropData.DragType == EDragType.EDT_Item) { OnShortcutDrop(sender, sender); return; }
        UseSkill(sender, isPressed);
    }

    /// <summary>
    /// A press only starts the button's pressed state; the action fires on release. A caller that
    /// wants a single use can therefore pass false without a press before it.
    /// </summary>
    public void UseSkill(GameObject sender, bool isPressed)
    {
        if (PlayerDead || sender.GetComponent<UIShortcutButton>() is not { } btn) return;
        if (isPressed) { btn.BeginPressBtn(); return; }
        switch (btn.BtnType)
        {
            case EShortcutBtnType.ESBT_Skill:
                // One release is one cast.
                if (btn.GetCanUse() && btn.Clickable) btn.InvokeGameEvent();
                btn.EndPressBtn();
                break;
            case EShortcutBtnType.ESBT_Item:
                // A drug slot that cannot be used still sends a request, leaving the choice of
                // drug to the server, whereas an unusable skill does nothing.
                if (btn.GetCanUse() && btn.Clickable) btn.InvokeGameEvent();
                else SendUseDefaultDrug();
                btn.EndPressBtn();
                break;
        }
    }

    private void OnMouseRightEvent(tagMouseRightEvent e)
    {
        // Slot 1 is the second mouse skill. It is passed as a release because that is the half of
        // a click on which UseSkill acts.
        if (e.eType == EWorldPickType.EWPT_RClick && m_pBtn[1] is { } slot1) UseSkill(slot1.GameObject, false);
    }

    private void OnShortcutDrop(GameObject receiver, GameObject sender)
    {
        if (receiver.GetComponent<UIShortcutButton>() is { } btn && DragDropData.DragType == EDragType.EDT_Item) btn.SetItemData(DragDropData.Data2);
        // Runs whether or not the slot took the item, so a drop here ends the drag in either case.
        DragDropData.Clear();
    }

    /// <summary>
    /// OptType 0 asks for the default drug to be used and carries no item id; OptType 1, in
    /// OnSetShortcutDrug, names the drug to set.
    /// </summary>
    public static void SendUseDefaultDrug() =>
        SlotServices.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_SHORTCUT, OptType = 0 });

    /// <summary>A slot key (1 to 4 and Q) and the automatic drug and skills, which press the same keys.</summary>
    internal void OnKey(uint dwID, bool bDown)
    {
        if (PlayerDead) return;
        for (int i = 0; i < BAR_BUTTON_COUNT; i++)
        {
            // The first bound slot whose label hash matches handles the key, and the loop ends
            // there.
            if (KeyId(i) != dwID || m_pBtn[i] is not { } btn) continue;
            if (btn.GetCanUse() && btn.Clickable)
            {
                // Keys fire on the way down, unlike the mouse, which fires on release; key up only
                // ends the pressed state.
                if (bDown) { btn.BeginPressBtn(); btn.InvokeGameEvent(); }
                else btn.EndPressBtn();
                bar.Auto.StampAutoMagic(i, Tools.RunTicks);
            }
            else if (btn.BtnType == EShortcutBtnType.ESBT_Item) SendUseDefaultDrug();
            return;
        }
    }

    // ------------------------------------------------------------------ the drug slot

    private void OnSetShortcutDrug(tagSetShortcutDrugEvent e) =>
        SlotServices.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_SHORTCUT, OptType = 1, ClickedId = e.ItemTypeID });

    private void OnUseDurgEvent(tagUseItemEvent e)
    {
        // The drug just used takes over the slot when the event demands it or the slot has run
        // out. With 3 left and MustSetDrug false, the slot keeps its drug.
        if (m_pBtn[DrugSlot] is { } drug && (e.MustSetDrug || drug.Count <= 0)) drug.SetItemData(e.Pos);
    }

    private void OnItemUpdateEvent(tagUpdateLPItemEvent e)
    {
        if (e.eType != EItemConType.Bag) return;
        // Covers a bag that arrives after the skill array. It comes before the loop, so a slot
        // bound here can have its count refreshed by the same event.
        if (m_pBtn[DrugSlot] is { TypeID: 0 } drug && m_nDrugID != 0 && e.TypeID == m_nDrugID) drug.SetItemDurgData(m_nDrugID);
        foreach (var btn in m_pBtn)
        {
            // The check for 0 keeps an event with type id 0 from matching an empty slot.
            if (btn is not { BtnType: EShortcutBtnType.ESBT_Item } || btn.TypeID != e.TypeID || btn.TypeID == 0) continue;
            var stack = ItemMgr.Instance.Pocket.GetItemTypeID(e.TypeID);
            // When the last stack is gone, count becomes 0 and position -1 but the type id stays,
            // so the slot fills again once the same drug returns to the bag.
            btn.Count = stack?.Count ?? 0;
            btn.Position = stack?.Position ?? -1;
            return;
        }
    }

    // ------------------------------------------------------------------ cooldowns, levels, tips, buffs

    private void OnSkillCooldown(tagSkillCooldownEvent e)
    {
        // The event's SkillID holds a type id (SkillMgr sends the skill's TypeID), so it is
        // compared with TypeID and not with ID.
        foreach (var btn in m_pBtn)
            if (btn is { BtnType: EShortcutBtnType.ESBT_Skill } && btn.TypeID == e.SkillID) { btn.DrawSkillCDEffect(); return; }
    }

    private void OnLPSkillLevelEvent(tagUpdateLPSkillEvent e)
    {
        if (e.eType == ESkillUseType.ESUT_Passive) return;
        // Only the slot under the pointer matters, since its open tip would still show the old
        // level. This event carries the skill id, not the type id.
        foreach (var btn in m_pBtn)
            if (btn is { BtnType: EShortcutBtnType.ESBT_Skill } && btn.ID == e.ID && ReferenceEquals(UICamera.HoveredObject, btn.GameObject))
            {
                TooltipFrame.ShowTip(btn.GameObject, TooltipCreator.Instance.GetMagicTips(e.ID), TextAlignment.Left);
                return;
            }
    }

    /// <summary>
    /// Skill slots show a tip for positive ids and for -1, the normal attack's entry in SkillMgr;
    /// an empty slot has id 0 and shows none. The drug's tip needs a stack in the bag.
    /// </summary>
    private void OnShortcutHover(GameObject sender, bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        if (sender.GetComponent<UIShortcutButton>() is not { } btn) return;
        if (btn.BtnType == EShortcutBtnType.ESBT_Item)
        {
            if (ItemMgr.Instance.Pocket.GetItemTypeID(btn.TypeID) is { } item)
            {
                TooltipCreator.Instance.SetItemTips(item, false);
                TooltipFrame.ShowTipItem(sender, null);
            }
        }
        else if (btn.ID > 0 || btn.ID == -1) TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(btn.ID), TextAlignment.Left);
    }

    private void OnSecondHoverIn(GameObject sender, bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        // The event gives only the object, so its index is searched for to reach the matching id;
        // -1 means it is none of these buttons.
        int i = Array.FindIndex(m_pSecondBtn, b => b != null && ReferenceEquals(b.GameObject, sender));
        if (i >= 0 && m_SecondMagicID[i] != 0)
            TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(m_SecondMagicID[i]), TextAlignment.Left);
    }

    private void OnRoleBuffChangeEvent(tagRoleBuffChangeEvent e)
    {
        // Buff changes of other roles are ignored, and the strip gets the player's whole list each
        // time, not just the change.
        if (RoleMgr.Instance.LocalPlayer is { } lp && e.RoleID == lp.ID) m_pBuffUIList.UpdateBuffs(lp.RoleBuffList);
    }
}
