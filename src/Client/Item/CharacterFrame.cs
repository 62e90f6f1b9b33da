/*
 * Builds the bag window from its layout and creates the state, talent, equipment and pocket frames
 * as its children. Initialize loads everything once and leaves the window hidden; from then on the
 * role events, the close button and Escape drive it. Opening goes through ShowWnd, while those
 * ways of closing meet in Close, which also puts the equipment section away. The child frames find
 * their widgets through this window, so it must be loaded before them, and Destroy takes them down
 * with it.
 */
using System.Numerics;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The window of the local player's bag with the equipment section beside it. A standing window of
/// the world: it opens on <c>Open_Role</c> (the role key), closes on <c>Close_Role</c>, its close
/// button or Escape, and hosts the bag grid (<see cref="PocketFrame"/>) in its layout.
/// </summary>
public sealed class CharacterFrame : GameFrame
{
    public const string LayoutName = "BagWnd_Container";

    private GameObject? m_pWnd;
    private PocketFrame? m_pPocket;
    private StateFrame? m_pStateFrm;
    private EquipmentFrame? m_pEquipment;
    private TalentTree? m_pTalentTree;
    private UIButton? m_pDetailBtn;
    private UIButton? m_pParagonBtn;
    private UIButton? m_pCloseBtn;
    private UISprite? m_pWomanImage;
    private UISprite? m_pManImage;
    private UIButton? m_pRoleDetailBtn;
    private GameObject? m_pEquipContainer;

    public GameObject? GetWnd() => m_pWnd;
    public PocketFrame? Pocket => m_pPocket;
    public StateFrame? State => m_pStateFrm;
    public EquipmentFrame? Equipment => m_pEquipment;
    public TalentTree? Talent => m_pTalentTree;
    /// <summary>
    /// Reads the section's own active flag, not the window's: after a bare ShowWnd(false) it can
    /// still be true, whereas Close clears it. False when the layout lacks the section.
    /// </summary>
    public bool EquipShown => m_pEquipContainer is { ActiveSelf: true };

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagOpenRoleEvent>(GameEventType.Open_Role, OnOpenCharacter);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Role, OnCloseCharacter);
    }

    /// <summary>
    /// The order matters: CollectComponents comes before the Require lookups, and both m_pWnd and
    /// the collected names must be in place before the children load, since EquipmentFrame.LoadUI
    /// reads them through GetWnd and GetComponentsList. Without a layout it stops early and the
    /// fields stay null, which the handlers tolerate.
    /// </summary>
    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("bagGrid"));
        m_pDetailBtn = Require<UIButton>("BtnDetail_Button");
        m_pParagonBtn = Require<UIButton>("BtnParagon_Button");
        m_pCloseBtn = Require<UIButton>("Close_Button");
        m_pWomanImage = Require<UISprite>("bgwoman_Sprite");
        m_pManImage = Require<UISprite>("bgman_Sprite");
        m_pRoleDetailBtn = Require<UIButton>("RoleDetail_Button");
        m_pEquipContainer = Require<GameObject>("equip_Container");
        m_pEquipContainer?.SetActive(false);
        if (m_pRoleDetailBtn is not null) m_pRoleDetailBtn.Clicked += _ => OnRoleDetailClick();
        m_pManImage?.GameObject.SetActive(false);
        var mgr = GameFrameMgr.Instance;
        m_pStateFrm = mgr.CreateFrame(GameFrameType.StateFrame, this) as StateFrame;
        m_pStateFrm?.LoadUI(this);
        m_pTalentTree = mgr.CreateFrame(GameFrameType.TalentTree, this) as TalentTree;
        m_pTalentTree?.LoadUI();
        m_pEquipment = mgr.CreateFrame(GameFrameType.EquipmentFrame, this) as EquipmentFrame;
        m_pEquipment?.LoadUI(this);
        m_pPocket = mgr.CreateFrame(GameFrameType.PocketFrame, this) as PocketFrame;
        m_pPocket?.LoadUI(this);
        // Hidden only after the children have bound their widgets; the window then waits for
        // Open_Role.
        m_pWnd.SetActive(false);
        if (m_pCloseBtn is not null) m_pCloseBtn.Clicked += _ => OnBtnClose();
        if (m_pDetailBtn is not null) m_pDetailBtn.Clicked += _ => TGameMessage.Broadcast(GameEventType.Auto_RoleState, new tagGameEvent());
        if (m_pParagonBtn is not null) m_pParagonBtn.Clicked += _ => m_pTalentTree?.Open();
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
        m_pPocket?.ShowWnd(visible);
        if (!visible) return;
        // With no local player the comparison is null against ERS_Man, hence false, and the woman
        // background is shown.
        bool man = RoleMgr.Instance.LocalPlayer?.GetPlayerSex() == ERoleSex.ERS_Man;
        m_pManImage?.GameObject.SetActive(man);
        m_pWomanImage?.GameObject.SetActive(!man);
    }

    /// <summary>
    /// A false flag leaves the equipment section as it is rather than hiding it, so only true
    /// changes it.
    /// </summary>
    private void OnOpenCharacter(tagOpenRoleEvent e)
    {
        if (e.visible) m_pEquipContainer?.SetActive(true);
        ShowWnd(true);
        FlipToTop();
    }

    private void OnCloseCharacter(tagGameEvent e) => Close(announce: false);

    private void OnRoleDetailClick() => m_pEquipContainer?.SetActive(!EquipShown);

    /// <summary>The close button closes as Escape does, so the bag's open boxes close with the window.</summary>
    private void OnBtnClose() => Close(announce: true);

    /// <summary>
    /// Close_Role_UI goes out only when the player closed the window here, by button or Escape; a
    /// close asked for by Close_Role stays unannounced.
    /// </summary>
    private void Close(bool announce)
    {
        ShowWnd(false);
        m_pStateFrm?.EscCancel();
        m_pEquipContainer?.SetActive(false);
        if (announce) TGameMessage.Broadcast(GameEventType.Close_Role_UI, new tagGameEvent());
    }

    /// <summary>
    /// Returns false when already hidden, so the caller can tell that this window did not use the
    /// key press.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        Close(announce: true);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override Vector4 FrameRect() => LayoutRect(m_pWnd);

    /// <summary>
    /// Each child is destroyed explicitly because it holds listeners of its own, as EquipmentFrame
    /// does for item events. Clearing the fields turns later null-conditional calls into no-ops.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
        m_pStateFrm?.Destroy();
        m_pEquipment?.Destroy();
        m_pTalentTree?.Destroy();
        m_pPocket?.Destroy();
        m_pStateFrm = null;
        m_pEquipment = null;
        m_pTalentTree = null;
        m_pPocket = null;
    }
}
