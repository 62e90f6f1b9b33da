using System.Globalization;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// What every crafting window at an NPC repeats: its layout (built hidden), its NPC and the distance
/// watch that closes it once the player or the NPC has gone, the item and material cells, the checks
/// of money (against the stored cost, not the label's text) and of materials (summed over every bag
/// stack), the progress bar of a timed request, the double click it sends and the closing paths.
/// A window states only its own layout, cells, checks and answers.
/// </summary>
public abstract class CraftFrame : LayoutFrame, INpcFunctionFrame
{
    public const string WorkSound = "make_item", SuccessSound = "make_success", FailureSound = "make_failed";
    /// <summary>The red of a material the bag lacks.</summary>
    public static readonly Color MissingColor = Color.FromArgb(0xFFFF0000);

    public int m_NPCId = -1;
    public int m_ElapseTime;
    /// <summary>The money the request costs, as the number it is.</summary>
    public long m_nGoldCost;
    protected UILabel? m_pStcGold;
    protected Color m_DefMatColor = Color.White;

    protected abstract string LayoutName { get; }
    protected abstract WindowClass WindowClass { get; }

    public UILabel? CostLabel => m_pStcGold;

    public virtual void SetNPC(tagNPCcomposeEvent e) => m_NPCId = e.globalID;

    public void SetNPCID(int id) => m_NPCId = id;

    /// <summary>Instantiates the layout, collects its names and registers its panels (with the named inner ones); false when it is missing.</summary>
    protected bool LoadLayout(params string[] innerPanels)
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return false;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, [.. innerPanels.Select(Require<UIPanel>)]);
        m_pStcGold = Require<UILabel>("cashAmount_Label");
        return true;
    }

    /// <summary>The cells by the format of their names, initialised.</summary>
    protected UIIconSprite?[] Cells(string format, params int[] numbers) =>
        [.. numbers.Select(n => { var c = Require<UIIconSprite>(string.Format(CultureInfo.InvariantCulture, format, n)); c?.Initialize(); return c; })];

    /// <summary>The cells by the format of their names, initialised, each showing the goods tip of the type at its place in types.</summary>
    protected UIIconSprite?[] TypeCells(string format, int[] types, params int[] numbers)
    {
        var cells = Cells(format, numbers);
        for (int i = 0; i < cells.Length; i++)
        {
            int at = i;
            GoodsTipOn(cells[i], () => types[at]);
        }
        return cells;
    }

    /// <summary>The item slot of that name, initialised, with the tip and drop of <see cref="SlotHandlers"/>.</summary>
    protected UIIconSprite? ItemSlot(string name, Func<UserItem?> shown, Action drop)
    {
        var slot = Require<UIIconSprite>(name);
        slot?.Initialize();
        SlotHandlers(slot, shown, drop);
        return slot;
    }

    protected static void OnClick(UIButton? b, Action act)
    {
        if (b is not null) b.Clicked += _ => act();
    }

    /// <summary>A click on a cell shows the goods tip of the type the cell holds (none for 0 or less).</summary>
    protected static void GoodsTipOn(UIIconSprite? cell, Func<int> typeId)
    {
        if (cell is null) return;
        UIEventListener.Get(cell.GameObject).Click = _ =>
        {
            int id = typeId();
            if (id <= 0) return;
            TooltipCreator.Instance.SetGoodsItemTips(id, 0, 0);
            TooltipFrame.ShowTipItem(cell.GameObject, null);
        };
    }

    /// <summary>The slot's click shows the item's tip (no buttons); its drop takes a dragged bag item.</summary>
    protected void SlotHandlers(UIIconSprite? slot, Func<UserItem?> shown, Action drop)
    {
        if (slot is null) return;
        var ev = UIEventListener.Get(slot.GameObject);
        ev.Click = _ =>
        {
            if (DragDropData.DragType != EDragType.EDT_Null) { drop(); return; }
            if (shown() is not { } item) return;
            TooltipCreator.Instance.SetItemTips(item, false);
            TooltipFrame.ShowTipItem(slot.GameObject, null);
        };
        ev.Drop = (_, _) => drop();
    }

    /// <summary>The bag item a drag brings (only an item drag), the drag cleared in every case.</summary>
    protected static UserItem? DroppedItem()
    {
        var kind = DragDropData.DragType;
        int pos = DragDropData.Data2;
        DragDropData.Clear();
        return kind == EDragType.EDT_Item ? ItemMgr.Instance.GetPocketItem(pos) : null;
    }

    protected static void ClearCell(UIIconSprite? cell, bool hide = false)
    {
        if (cell is null) return;
        cell.Clear();
        cell.Icon = StringTable.Instance["ItemDefaultImage"];
        if (hide) cell.GameObject.SetActive(false);
    }

    /// <summary>A cell showing an item type: its icon and quality, and the count when one is given.</summary>
    protected static void ShowType(UIIconSprite? cell, int typeId, int count = 0)
    {
        if (cell is null) return;
        var proto = ItemProtoData.Instance.FindItemProto(typeId);
        cell.Icon = ItemMgr.Instance.GetItemIconPath(proto, ERoleSex.ERS_Unkown);
        cell.Quality = proto?.Quality ?? EItemQuality.Start;
        cell.Number = count;
        cell.GameObject.SetActive(true);
    }

    protected static void ShowItem(UIIconSprite? cell, UserItem item)
    {
        if (cell is null) return;
        cell.Icon = ItemMgr.Instance.GetItemIconPath(item.TypeID, ERoleSex.ERS_Unkown);
        cell.Quality = item.Quality;
        cell.BindState = item.UserBind;
    }

    protected void SetCost(long cost)
    {
        m_nGoldCost = cost;
        if (m_pStcGold is not null) m_pStcGold.Text = cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the role's silver covers the cost.</summary>
    protected bool MoneyEnough() => Currency.CurrencyMgr.Instance.BaseMoney >= m_nGoldCost;

    /// <summary>
    /// Checks each material against the bag's total of its type: a short one turns its cell red, the
    /// others take the normal colour. False when any is short.
    /// </summary>
    protected bool CheckMaterials(UIIconSprite?[] cells, int[] types, int[] counts)
    {
        bool ok = true;
        for (int i = 0; i < types.Length && i < cells.Length; i++)
        {
            if (types[i] <= 0) continue;
            bool enough = ItemMgr.Instance.Pocket.GetCount(types[i]) >= counts[i];
            if (cells[i] is { } c) c.TextColor = enough ? m_DefMatColor : MissingColor;
            ok &= enough;
        }
        return ok;
    }

    /// <summary>An OK-only notice box of the window's kind with a text of the table.</summary>
    protected static void Notice(GameMsgFrameType kind, string key, params object[] args) =>
        GameFrameMgr.Instance.CreateObj<MsgBoxEx>(kind).Initialize(
            args.Length == 0 ? StringTable.Instance[key] : CombatSysUtil.Format(StringTable.Instance[key], args),
            "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);

    /// <summary>The sound the window played last (its work's or its answer's).</summary>
    public string? LastSound { get; private set; }

    protected void Play(string sound)
    {
        LastSound = sound;
        Audio.AudioSys.Instance.Play2DSound(sound, 1f);
    }

    protected static void Say(string key) => CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance[key]);

    protected void Send(byte opt, int key) =>
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass, ClickedId = m_NPCId, OptType = opt, Key = key });

    /// <summary>Eases a progress bar toward full; true once it is full.</summary>
    protected static bool StepProgress(UIProgressBar? bar)
    {
        if (bar is null) return true;
        bar.Value = Tools.CaleProgressLerp(bar.Value, 3);
        return bar.Value >= 1f;
    }

    /// <summary>Whether the window has lost its NPC: out of reach, or never given one.</summary>
    protected virtual bool OutOfReach() => m_NPCId == -1 || RoleMgr.Instance.IsOutValidDist(m_NPCId);

    public override void Update()
    {
        base.Update();
        int now = Tools.RunTicks;
        if (now - m_ElapseTime <= 1000) return;
        m_ElapseTime = now;
        if (OutOfReach()) Close();
    }
}
