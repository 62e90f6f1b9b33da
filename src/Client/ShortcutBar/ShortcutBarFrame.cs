using Client.Common;
using Client.Frames;
using Client.Hud;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.ShortcutBar;

/// <summary>
/// The bottom bar of the world, made of its parts by state: the slots with the buff strip
/// (<see cref="ShortcutSlots"/>), the displays of the player and the connection (<see cref="HudBars"/>),
/// the hotkeys and window toggles (<see cref="BarHotKeys"/>), the automatic drug and skills
/// (<see cref="AutoHand"/>) and the power ball (<see cref="PowerBall"/>). The frame holds the layout,
/// the touch joystick with the walking input, and the order in which the parts load, listen and step.
/// </summary>
public sealed class ShortcutBarFrame : GameFrame
{
    public const string LayoutName = "ShortCutBar_Container";
    public const string BuffTemplate = BuffUIList.Template;
    public const int BAR_BUTTON_COUNT = 7, BUFFUI_NUM = 9, DrugSlot = 6;

    public GameObject? m_pWnd;
    public Joystick? m_Joystick;
    public readonly WalkInput m_walkInput = new();
    private readonly ActionSlotWorld _slotWorld = new();

    public ShortcutSlots Slots { get; }
    public HudBars Hud { get; }
    public BarHotKeys HotKeys { get; }
    public AutoHand Auto { get; }
    public PowerBall Power { get; }

    public ShortcutBarFrame()
    {
        Slots = new ShortcutSlots(this);
        Hud = new HudBars(this);
        HotKeys = new BarHotKeys(this);
        Auto = new AutoHand(this);
        Power = new PowerBall(this);
    }

    /// <summary>The owners of the bar's listeners: the frame and each part.</summary>
    private IEnumerable<object> Owners => [this, Slots, Hud, HotKeys, Auto, Power];

    public override void Initialize()
    {
        m_walkInput.Initialize();
        LoadUI();
        HotKeys.Register();
        Hud.Listen();
        Slots.Listen();
        SlotServices.World = _slotWorld;
    }

    private void LoadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd);
        m_Joystick = Require<Joystick>("Joystick_Container");
        Slots.Load();
        Hud.Load();
        Auto.Load();
        Power.Load();
        HotKeys.LoadToggles();
        // Hidden until the first map has loaded.
        m_pWnd.SetActive(false);
    }

    /// <summary>Shows the bar once a map has loaded.</summary>
    internal void Show()
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(true);
    }

    public override void Update()
    {
        Hud.Update();
        m_walkInput.Update();
        if (m_Joystick is { ActiveMoveEvent: true } joy && EngineObject.IsAlive(joy)
            && GameFrameMgr.Instance.WorldPickerFrame is WorldPickerFrame picker)
            picker.JoystickEvent(joy.JoystickDirection);
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        Slots.m_pBuffUIList.Updata();
        Auto.Update(lp, Tools.RunTicks);
        Slots.Render();
        base.Update();
    }

    public override void Destroy()
    {
        foreach (var owner in Owners)
        {
            TGameMessage.RemoveThisAllListener(owner);
            TNetMessage.RemoveThisAllListener(owner);
        }
        HotKeys.Disable();
        if (ReferenceEquals(SlotServices.World, _slotWorld)) SlotServices.World = null;
        Hud.Destroy();
        m_walkInput.Destroy();
        Slots.m_pBuffUIList.ClearBuffs();
        base.Destroy();
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = null;
        m_Joystick = null;
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    // Durg, Ues and Shortut are spelt as the settings window, the tables and the other windows call them.
    /// <summary>The type id of the drug on the bar.</summary>
    public int GetDurgID() => Slots.GetDurgID();

    /// <summary>Hides the short help when it shows (the Escape key); whether it showed.</summary>
    public bool CancelShortHelp() => Hud.CancelShortHelp();

    /// <summary>
    /// The bar for a program that drives the window: "bar" and per slot ICON:USABLE:SHADE:COUNT, then
    /// "buffs" and per shown buff ICON:STACKS:TIMEBAR:BLINKING, then "life" with the player's life and its
    /// most, added to <paramref name="sb"/> (formatted in place: the report is made often); false, with nothing added, outside the world.
    /// </summary>
    public static bool Describe(System.Text.StringBuilder sb)
    {
        if (ClientContext.Current.GameFrameMgr?.GetFrame(GameFrameType.ShortcutBarFrame) is not ShortcutBarFrame bar || !bar.IsVisible()) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        sb.Append("bar");
        foreach (var b in bar.Slots.m_pBtn)
        {
            if (b is null) { sb.Append(" -"); continue; }
            float shade = b.m_TweenFill is { } f && f.GameObject.ActiveSelf && f.GameObject.GetComponent<UISprite>() is { } s ? s.FillAmount : 0f;
            string icon = b.BtnType == EShortcutBtnType.ESBT_Item ? b.IcnoSprite?.SpriteName ?? "" : b.m_Icon;
            sb.Append(inv, $" {(icon.Length == 0 ? "-" : icon)}:{(b.GetCanUse() && b.Clickable ? 1 : 0)}:{shade:0.00}:{b.Count}");
        }
        sb.Append(" buffs");
        var strip = bar.Slots.m_pBuffUIList;
        for (int i = 0; i < strip.m_nCurShowNum; i++)
        {
            var slot = strip.m_vecBuffUI[i];
            sb.Append(inv, $" {slot.pBufPic?.SpriteName}:{Math.Max(1, slot.pBufData.WarpCount)}:")
                .Append(inv, $"{slot.pBufTime?.Value ?? 0:0.00}:{(slot.pBufPic?.m_bGlint == true ? 1 : 0)}");
        }
        if (RoleMgr.Instance.LocalPlayer is { } lp) sb.Append(inv, $" life {lp.HP:0} {lp.MaxHP:0}");
        return true;
    }
}
