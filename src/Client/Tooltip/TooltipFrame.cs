using System.Numerics;
using Client.Common;
using Client.Frames;
using Client.Message;
using Client.Startup;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tooltip;

/// <summary>
/// The one tooltip window: a text tip beside a widget or at a point, the item card with its
/// optional action buttons, and the compare card beside it. The cards are filled field by field
/// (by the tip scripts through <see cref="ToolTipImpl"/>) before other windows show them through
/// the static entry points. An action button reports its <see cref="ItemOperate"/> to the widget
/// the tip is for ("OnTips", <see cref="UIEventListener.Tips"/>).
/// </summary>
public sealed class TooltipFrame : GameFrame
{
    public const string TextLayout = "Tips_Container";
    public const string ItemLayout = "TipsItem_Container";
    public const string CompareLayout = "TipsCompare_Sprite";

    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal TooltipFrame? instance;
        internal GameObject? pSrcWnd;
    }

    private static Statics S => ClientContext.Current.Tooltip;

    /// <summary>The live window; every static entry point acts on it.</summary>
    public static TooltipFrame? instance { get => S.instance; private set => S.instance = value; }
    /// <summary>The widget whose tip is shown now; null when none is.</summary>
    public static GameObject? pSrcWnd { get => S.pSrcWnd; private set => S.pSrcWnd = value; }

    public GameObject? m_pWnd;
    public UILabel? m_pStcTips;
    public GameObject? m_pWndItem;
    public GameObject? m_pWndCompare;
    public UISprite? m_ScreenMask;
    public GameObject? m_funContainer;
    public UIButton? btn_use, btn_drop, btn_buy, btn_more, btn_lock, btn_unlock, btn_lost;
    public GameObject? sub_fun;
    public TipCard Item = new();
    public TipCard Compare = new();

    public TooltipFrame() { instance = this; }

    public UIPanel? TipPanel => Item.Panel;
    public UIPanel? TipPanelCompare => Compare.Panel;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(TextLayout);
        if (m_pWnd != null)
        {
            CollectComponents(m_pWnd.Transform, true);
            m_pStcTips = Require<UILabel>("tip_Label");
            if (m_pStcTips != null)
            {
                m_pStcTips.UseEmoji = true;
                m_pStcTips.EmojiProvider = EmojiProviders.Tips;
            }
        }
        m_pWndItem = FrameRoot.InstantiateLayout(ItemLayout);
        if (m_pWndItem != null)
        {
            CollectComponents(m_pWndItem.Transform, true);
            Item = TipCard.Collect(this, m_pWndItem, AddToWndList(m_pWndItem));
            Pictures(Item);
            m_ScreenMask = Require<UISprite>("ScreenMask");
            m_funContainer = GetGameObject("fun_Container");
            sub_fun = GetGameObject("sub_fun");
            btn_use = Button("btn_use", OnUseBtnClick);
            btn_drop = Button("btn_drop", OnDropBtnClick);
            btn_buy = Button("btn_buy", OnBuyBtnClick);
            btn_lock = Button("btn_lock", OnLockBtnClick);
            btn_unlock = Button("btn_unlock", OnUnlockBtnClick);
            btn_lost = Button("btn_lost", OnLostBtnClick);
            btn_more = Button("btn_more", OnMoreBtnClick);
            if (m_ScreenMask != null) UIEventListener.Get(m_ScreenMask.GameObject).Press += (_, _) => OnGlobalTouch();
        }
        m_pWndCompare = FrameRoot.InstantiateLayout(CompareLayout);
        if (m_pWndCompare != null)
        {
            CollectComponents(m_pWndCompare.Transform, true);
            Compare = TipCard.Collect(this, m_pWndCompare, AddToWndList(m_pWndCompare));
            Pictures(Compare);
        }
        m_pWnd?.SetActive(false);
        m_pWndItem?.SetActive(false);
        m_pWndCompare?.SetActive(false);
    }

    // The middle rows show the tips' pictures; so does the price row, whose coins are pictures.
    private static void Pictures(TipCard c)
    {
        foreach (var l in new[] { c.Middle, c.Money })
        {
            if (l is null) continue;
            l.UseEmoji = true;
            l.EmojiProvider = EmojiProviders.Tips;
            l.EmojiAlignment = EmojiAlignment.Center;
        }
    }

    private UIButton? Button(string name, Action onClick)
    {
        var b = Require<UIButton>(name);
        if (b != null) b.Clicked += _ => onClick();
        return b;
    }

    private static bool HasFocus => ClientMain.Instance is not { } m || m.IsFocus;

    // ---- static entry points ----

    public static void ShowTip(GameObject? widget, string? text, TextAlignment alignment)
    {
        if (!HasFocus || widget is null || !widget.ActiveInHierarchy) return;
        instance?.ShowTips(widget, text, alignment);
    }

    public static void ShowTip(GameObject? widget, Vector2 point, string? text)
    {
        if (!HasFocus) return;
        instance?.ShowTips(widget, point, text);
    }

    /// <summary>Shows the item card, filled before (<see cref="TooltipCreator"/>), for the widget.</summary>
    public static void ShowTipItem(GameObject? widget, TooltipState? state)
    {
        if (!HasFocus || !EngineObject.IsAlive(widget) || !widget.ActiveInHierarchy) return;
        instance?.ShowItem(widget, state);
    }

    public static void ShowTipCompare()
    {
        if (!HasFocus) return;
        instance?.ShowCompare();
    }

    public static void HideTip() => instance?.HideTips();

    /// <summary>Whether the card shown has its action buttons (a tap's card, closed by a touch elsewhere).</summary>
    public static bool ShowsActions => instance?.m_ScreenMask is { } mask && mask.GameObject.ActiveSelf && instance.m_pWndItem is { ActiveSelf: true };

    /// <summary>Hides the tips only when they are the widget's.</summary>
    public static void HideTip(GameObject? widget)
    {
        if (widget != null && ReferenceEquals(widget, pSrcWnd)) instance?.HideTips();
    }

    // ---- the tips ----

    public void ShowTips(GameObject? target, string? text, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text) || m_pWnd is null || m_pStcTips is null) { HideTips(); return; }
        pSrcWnd = target;
        m_pStcTips.Alignment = alignment;
        m_pStcTips.Text = text;
        FitTextTip();
        m_pWnd.SetActive(true);
        Raise(m_pWnd);
        PlaceAt(m_pWnd, target);
        TipPanel?.ConstrainTargetToBounds(m_pWnd.Transform);
    }

    public void ShowTips(GameObject? target, Vector2 point, string? text)
    {
        if (string.IsNullOrEmpty(text) || m_pWnd is null || m_pStcTips is null) { HideTips(); return; }
        pSrcWnd = target;
        m_pStcTips.Text = text;
        FitTextTip();
        var ui = ClientMain.Instance?.AdjustUILayout(new Vector3(point, 0), m_pWnd) ?? new Vector3(point, 0);
        m_pWnd.Transform.Position = ui with { Z = m_pWnd.Transform.Position.Z };
        TipPanel?.ConstrainTargetToBounds(m_pWnd.Transform);
        m_pWnd.SetActive(true);
        Raise(m_pWnd);
    }

    /// <summary>
    /// A tip goes above every window, those raised to the top since it was made too (a window
    /// brought to the front takes a depth above any the layouts give).
    /// </summary>
    private static void Raise(GameObject tip)
    {
        if (tip.GetComponent<UIPanel>() is not { } panel) return;
        var mgr = GameFrameMgr.Instance;
        mgr.MaxTopDepth += 1;
        panel.Depth = mgr.MaxTopDepth;
    }

    public void ShowItem(GameObject? target, TooltipState? state)
    {
        if (m_pWndItem is null) return;
        m_pWndItem.SetActive(false);
        // One tip at a time: a text tip shown before (an empty slot's) would stay over the card.
        m_pWnd?.SetActive(false);
        pSrcWnd = target;
        m_pWndItem.SetActive(true);
        Raise(m_pWndItem);
        m_ScreenMask?.GameObject.SetActive(false);
        bool actions = state != null && !state.IsClose();
        if (actions && state != null)
        {
            btn_more?.GameObject.SetActive(true);
            sub_fun?.SetActive(false);
            btn_drop?.GameObject.SetActive(state.drop);
            btn_use?.GameObject.SetActive(state.use);
            btn_buy?.GameObject.SetActive(state.buy);
            btn_lock?.GameObject.SetActive(state.addlock);
            btn_unlock?.GameObject.SetActive(state.unlock);
            btn_lost?.GameObject.SetActive(state.lose);
        }
        m_funContainer?.SetActive(actions);
        Item.Layout();
        PlaceAt(m_pWndItem, target);
        TipPanel?.ConstrainTargetToBounds(m_pWndItem.Transform);
        // Only a tip with actions (a tap's) is closed by a touch elsewhere: under a hover tip the
        // mask would take the pointer from the control, which would hide the tip at once.
        m_ScreenMask?.GameObject.SetActive(actions);
    }

    public void ShowCompare()
    {
        if (m_pWndCompare is null || m_pWndItem is null) return;
        m_pWndCompare.SetActive(false);
        m_pWndCompare.SetActive(true);
        // Beside the item card, under it.
        if (m_pWndCompare.GetComponent<UIPanel>() is { } comparePanel && m_pWndItem.GetComponent<UIPanel>() is { } cardPanel)
            comparePanel.Depth = cardPanel.Depth - 1;
        Compare.Layout();
        var item = FrameRect(m_pWndItem);
        var cmp = FrameRect(m_pWndCompare);
        m_pWndCompare.Transform.SetParent(m_pWndItem.Transform, false);
        float x = -(item.Z / 2) - (cmp.Z / 2);
        float y = item.W - cmp.W;
        int halfScreen = (int)(VisibleScreenWidth / 2);
        if (item.X + halfScreen < item.Z / 2 + cmp.Z) x = item.Z / 2 + cmp.Z / 2;
        m_pWndCompare.Transform.LocalPosition = new Vector3(x, y, 0);
        TipPanelCompare?.ConstrainTargetToBounds(m_pWndCompare.Transform);
    }

    public void HideTips()
    {
        pSrcWnd = null;
        m_pWnd?.SetActive(false);
        m_pWndItem?.SetActive(false);
        m_pWndCompare?.SetActive(false);
    }

    // The text tip's background follows its text.
    private void FitTextTip()
    {
        if (m_pStcTips is null || m_pWnd?.Transform.FindDeep("back_sprite")?.GameObject.GetComponent<UIWidget>() is not { } back) return;
        var size = m_pStcTips.PrintedSize;
        back.Width = (int)MathF.Ceiling(size.X) + 20;
        back.Height = Math.Max((int)MathF.Ceiling(size.Y), m_pStcTips.Height) + 16;
    }

    private static float VisibleScreenWidth =>
        ClientMain.Instance?.SeeScreenRect is { } w ? w.Width : UIRoot.List.Count > 0 ? UIRoot.List[0].ActiveSize.X : 1280;

    // At the target's position; half the target's height higher for a centred target.
    private static void PlaceAt(GameObject tip, GameObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        tip.Transform.Position = target.Transform.Position with { Z = tip.Transform.Position.Z };
        if (target.GetComponent<UIWidget>() is { Pivot: Pivot.Center } w)
            tip.Transform.LocalPosition += new Vector3(0, w.Height / 2, 0);
    }

    /// <summary>A tip layout's local position and the size of its background.</summary>
    public Vector4 FrameRect(GameObject? widget)
    {
        if (!EngineObject.IsAlive(widget)) return Vector4.Zero;
        var p = widget.Transform.LocalPosition;
        var back = widget.Transform.FindDeep("back_sprite")?.GameObject.GetComponent<UIWidget>();
        return new Vector4(p.X, p.Y, back?.Width ?? 0, back?.Height ?? 0);
    }

    public GameObject? GetSourceWnd() => pSrcWnd;
    public GameObject? GetItemWnd() => m_pWndItem;

    // ---- the card setters ----

    private TipCard Card(bool cmp) => cmp ? Compare : Item;

    public void SetItemTitle(bool Cmp, string title, int color)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (Card(Cmp).Title is not { } l) return;
        l.Text = title;
        l.Color = Tools.ParseColor(color);
    }

    public void SetIcon(bool Cmp, string szIcon, string szQuality, bool Small)
    {
        ArgumentNullException.ThrowIfNull(szIcon);
        ArgumentNullException.ThrowIfNull(szQuality);
        var c = Card(Cmp);
        c.NormalIconParent?.GameObject.SetActive(!Small);
        c.SmallIconParent?.GameObject.SetActive(Small);
        var (icon, quality) = Small ? (c.SmallIcon, c.SmallQuality) : (c.NormalIcon, c.NormalQuality);
        if (icon != null) icon.SpriteName = szIcon;
        if (quality != null) quality.SpriteName = szQuality;
    }

    public void HeadLabelProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Head, szInfo);
    public void HeadLabel_2Property(bool Cmp, string szInfo) => SetRow(Card(Cmp).Head2, szInfo);
    public void FixedProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Head3, szInfo);
    public void RandomProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Middle, szInfo);
    public void BindProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Bottom, szInfo);
    public void WearProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Wear, szInfo);
    public void PriceProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Money, szInfo);
    public void DuraProperty(bool Cmp, string szInfo) => SetRow(Card(Cmp).Dura, szInfo);

    // A row shows exactly when it has text; a null text is the caller's error and changes nothing.
    private static void SetRow(UILabel? l, string szInfo)
    {
        ArgumentNullException.ThrowIfNull(szInfo);
        if (l is null) return;
        l.Text = szInfo;
        l.GameObject.SetActive(szInfo.Length > 0);
    }

    // ---- buttons ----

    private void SendTips(ItemOperate op)
    {
        UIEventListener.SendTips(pSrcWnd, (int)op);
        HideTip();
    }

    public void OnUseBtnClick() => SendTips(ItemOperate.use);
    public void OnDropBtnClick() => SendTips(ItemOperate.drop);
    public void OnBuyBtnClick() => SendTips(ItemOperate.buy);
    public void OnLockBtnClick() => SendTips(ItemOperate.Lock);
    public void OnUnlockBtnClick() => SendTips(ItemOperate.unlock);
    public void OnLostBtnClick() => SendTips(ItemOperate.lose);

    public void OnMoreBtnClick()
    {
        btn_more?.GameObject.SetActive(false);
        sub_fun?.SetActive(true);
    }

    public void OnGlobalTouch() => HideTips();

    // ---- window ----

    public override void Update()
    {
        base.Update();
        if (pSrcWnd is null) { if (AnyShown) HideTip(); return; }
        if (!EngineObject.IsAlive(pSrcWnd) || !pSrcWnd.ActiveInHierarchy) HideTip();
    }

    private bool AnyShown => m_pWnd is { ActiveSelf: true } || m_pWndItem is { ActiveSelf: true } || m_pWndCompare is { ActiveSelf: true };

    public override bool EscCancel()
    {
        if (m_pWnd is not { ActiveSelf: true }) return false;
        HideTips();
        return true;
    }

    public override bool IsVisible() => true;

    public override void Destroy()
    {
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        if (ReferenceEquals(instance, this)) instance = null;
        foreach (var go in new[] { m_pWndCompare, m_pWndItem, m_pWnd })
            if (EngineObject.IsAlive(go)) Destroy(go);
    }
}
