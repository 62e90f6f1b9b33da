/*
 * Runs the role creation screen as a small state machine, with SwitchToState carrying out the
 * entry work of each state and Update polling for what follows. Initialize binds the widgets
 * first, then enters the input state and builds the preview model, and last listens for the
 * server's answer. A click on Create checks the name, sends one request and waits; acceptance
 * plays an animation on the preview before closing, while refusal returns to input. Back goes
 * straight to the closing state. Both ways out meet in EndCreateRole, which opens the selection
 * window and gives this frame up for destruction.
 */
using System.Globalization;
using System.Numerics;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Net;
using Client.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Login;

using Client.Frames;
using Client.Roles;

/// <summary>
/// Role creation: the player names a new role and picks its sex while a preview stands in the
/// selection scene. An accepted role joins the selection models and a fresh selection window
/// takes over, choosing it.
/// </summary>
public sealed class CreateRoleFrame : GameFrame
{
    public const string LayoutName = "Create_Container";
    public const float PreviewScale = 5f;
    /// <summary>The longest name the rule allows, in text units: the name box takes no more.</summary>
    public const int MaxNameLength = 6;

    public ECRState m_curState;
    /// <summary>
    /// True from the sending of a request until a refusal or a return to the input state. An
    /// accepted request leaves it true, so CheckInputedName stays false and no second role can be
    /// requested from this frame.
    /// </summary>
    public bool m_bSentCreate;
    public tagAvatarAtt m_avatarAtt = new();
    public tagAvatarEquip m_avatarEquip = new();
    public Player? m_pPlayer;
    public int m_nRoleNameLength;
    public Vector3 fPosition = SeleRoleMgr.RolePosition;

    private GameObject? m_pWnd;
    /// <summary>
    /// Set by the first EndCreateRole and not reset, which limits the hand-over to one per frame
    /// instance.
    /// </summary>
    private bool m_bClosed;
    private UILabel? m_pInfo;
    private UIInput? m_pNameEdit;
    private UIToggle? m_pMale, m_pFemale;
    private UIButton? m_pBackBtn, m_pCreateBtn;

    private static SocketInstance Socket => SocketInstance.Instance;

    public override void Initialize()
    {
        ReloadUI();
        BeginCreateRole();
        TNetMessage.AddListener<tagNS_CreateRole>(ServerMessage.SM_CHARCREATE, NetRecvCreateRole);
        m_nRoleNameLength = 14;
        AudioSys.Instance.StopMusic();
        AudioSys.Instance.PlayMusic(AudioData.Instance.GetFilePath("music_create_role"), true, 0.8f);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout every widget field stays null, so the code elsewhere tests each
        // widget before using it, and the preview and the network listener are still set up.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd);
        m_pInfo = Require<UILabel>("Info");
        m_pNameEdit = Require<UIInput>("RoleNameEdit_Input");
        m_pMale = Require<UIToggle>("SexMan_Checkbox");
        m_pFemale = Require<UIToggle>("SexWoman_Checkbox");
        m_pBackBtn = Require<UIButton>("Back_Button");
        m_pCreateBtn = Require<UIButton>("Create_Button");
        if (m_pBackBtn is not null) m_pBackBtn.Clicked += b => BackBtnOnClick(b.GameObject);
        if (m_pCreateBtn is not null) m_pCreateBtn.Clicked += b => CreateRoleBtnOnClick(b.GameObject);
        // The handlers are attached before the preview exists. A change raised in between is
        // ignored, since both handlers require m_pPlayer.
        if (m_pMale is not null) m_pMale.Changed += _ => OnMaleChange();
        if (m_pFemale is not null) m_pFemale.Changed += _ => OnFemaleChange();
        if (m_pNameEdit is not null) m_pNameEdit.CharacterLimit = MaxNameLength;
    }

    private void BeginCreateRole()
    {
        SwitchToState(ECRState.ECRState_Inputing);
        // The rule shows before the first try, and the name box is ready for typing.
        SetHint(StringTable.Instance["CreateRole_Rule"]);
        if (m_pNameEdit is not null) m_pNameEdit.Select();
        m_avatarAtt.Sex = ERoleSex.ERS_Man;
        m_avatarAtt.FaceID = 1;
        m_avatarAtt.HairID = 1;
        m_pPlayer = new Player();
        m_pPlayer.SetScale(PreviewScale, PreviewScale, PreviewScale);
        m_pPlayer.LoadAvatar(m_avatarAtt, m_avatarEquip, false);
        m_pPlayer.m_pAvatarNode.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std1", true, 0, 0.2f, EPriority.EPri_Normal, false);
        m_pPlayer.SetPos(fPosition, true);
        // Facing the preview camera, as after a change of sex.
        m_pPlayer.SetYaw(180);
    }

    public override void Update()
    {
        switch (m_curState)
        {
            case ECRState.ECRState_PlayAction:
                // The frame stays alive, with its window hidden, until the std3 track has ended;
                // only then does it close. With no preview there is nothing to wait for and it
                // closes at once.
                if (m_pPlayer is null || m_pPlayer.m_pAvatarNode.IsTrackEnd(EAniType.EAT_Stand, "std3"))
                    SwitchToState(ECRState.ECRState_Close);
                break;
            case ECRState.ECRState_Inputing:
                // Evaluated on every update in the input state, so the button follows the typing:
                // an empty box disables it and one typed character enables it. This also overrides
                // the enabling done on entry to the state.
                if (m_pCreateBtn is not null) m_pCreateBtn.IsEnabled = CheckInputedName();
                break;
        }
        m_pPlayer?.Update();
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        // On the usual way out EndCreateRole has already detached the preview, so this is a second
        // detach; it matters when the frame is destroyed without passing through the closing
        // state.
        m_pPlayer?.DetachSceneNodeFromSG();
        m_pPlayer = null;
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
    }

    public bool CheckInputedName() => !string.IsNullOrEmpty(m_pNameEdit?.Value) && !m_bSentCreate;

    /// <summary>Checks the name as the server would before sending: 2 to 6 characters, no leading digit, no filtered word.</summary>
    public void CreateRoleBtnOnClick(GameObject? sender)
    {
        // The filtered text is both what gets checked and what gets sent, so the role's name can
        // differ from the text in the box.
        string name = Tools.FilterString(m_pNameEdit?.Value ?? "");
        if (FilterData.Instance.RoleNameRefusal(name, 14) is { } refusal)
        {
            Refuse(StringTable.Instance[refusal]);
            return;
        }
        if (m_bSentCreate) return;
        // Raised before sending, so another click cannot send again while the answer is pending.
        m_bSentCreate = true;
        Socket.SendSerialize(new tagNC_CreateRole { RoleName = name, Sex = m_avatarAtt.Sex });
        SwitchToState(ECRState.ECRState_WaitRepose);
    }

    /// <summary>Shows why the name was refused; the typed name stays so that it can be corrected.</summary>
    private void Refuse(string text)
    {
        SetHint(text);
        m_pNameEdit?.Select();
    }

    private void SetHint(string text) { if (m_pInfo is not null) m_pInfo.Text = text; }

    public void BackBtnOnClick(GameObject? sender) => SwitchToState(ECRState.ECRState_Close);

    public void OnMaleChange()
    {
        // A toggle acts only when it has become checked. Switching from man to woman can change
        // both toggles, but only the woman's handler rebuilds the preview.
        if (m_pMale is { Value: true } && m_pPlayer is not null) ChangeSex(ERoleSex.ERS_Man);
    }

    public void OnFemaleChange()
    {
        if (m_pFemale is { Value: true } && m_pPlayer is not null) ChangeSex(ERoleSex.ERS_Woman);
    }

    private void ChangeSex(ERoleSex sex)
    {
        // Both descriptions are emptied before the defaults go in, so nothing chosen for the
        // former sex carries over to the new model.
        m_avatarAtt.Clear();
        m_avatarEquip.Clear();
        m_avatarAtt.Sex = sex;
        m_avatarAtt.FaceID = 1;
        m_avatarAtt.HairID = 1;
        var p = m_pPlayer!;
        p.UpdateAvatar(m_avatarAtt, m_avatarEquip);
        p.m_pAvatarNode.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std1", true, 0, 0.2f, EPriority.EPri_Normal, false);
        p.SetYaw(180);
        p.Update();
        // Scale and position are applied again after the avatar has been rebuilt and updated, to
        // the same values BeginCreateRole gave the preview.
        p.SetScale(PreviewScale, PreviewScale, PreviewScale);
        p.SetPos(fPosition, true);
        UpdateAttUI(false);
    }

    public void UpdateAttUI(bool bSave)
    {
        var t = m_avatarAtt.Sex == ERoleSex.ERS_Man ? m_pMale : m_pFemale;
        // Written only when the toggle is off. After a click it is already on, so the change does
        // not lead back into ChangeSex.
        if (t is not null && !t.Value) t.Value = true;
    }

    public void SwitchToState(ECRState nextState)
    {
        m_curState = nextState;
        switch (nextState)
        {
            case ECRState.ECRState_Inputing:
                // The box keeps what was typed: after a refusal the player corrects the name.
                m_bSentCreate = false;
                if (m_pCreateBtn is not null) m_pCreateBtn.IsEnabled = true;
                break;
            case ECRState.ECRState_WaitRepose:
                SetHint(StringTable.Instance["WaitAuth"]);
                if (m_pCreateBtn is not null) m_pCreateBtn.IsEnabled = false;
                break;
            case ECRState.ECRState_PlayAction:
                if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(false);
                m_pPlayer?.m_pAvatarNode.PlayTrack(EAniType.EAT_Stand, EAniPart.EAP_All, "std3", false, 0, 0.2f, EPriority.EPri_Normal, false);
                break;
            case ECRState.ECRState_Close:
                EndCreateRole();
                break;
        }
    }

    /// <summary>An accepted role joins the selection models; a refusal shows the server's reason.</summary>
    public void NetRecvCreateRole(tagNS_CreateRole msg)
    {
        // Success needs both a zero code and the role's data. A zero code without data is handled
        // as a refusal, with the text key CreateRole_0.
        if (msg.ErrorCode == 0 && msg.RoleInfo is not null)
        {
            DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "Role creation: role {0} created", msg.RoleInfo.dwRoleID));
            // The selection models get a Player of their own; the preview stays with this frame to
            // play its closing animation.
            SeleRoleMgr.Instance.CreateRole(msg.RoleInfo, new Player());
            SwitchToState(ECRState.ECRState_PlayAction);
            return;
        }
        DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "Role creation: refused by the server ({0})", msg.ErrorCode));
        // The code picks the text: 3 looks up CreateRole_3. The later switch to the input state
        // leaves the hint alone, so the reason stays readable while the player corrects the name.
        SetHint(SelectRoleFrame.Format(StringTable.Instance["CreateRole_" + msg.ErrorCode.ToString(CultureInfo.InvariantCulture)], msg.ErrorCode));
        m_bSentCreate = false;
        if (m_pCreateBtn is not null) m_pCreateBtn.IsEnabled = true;
        SwitchToState(ECRState.ECRState_Inputing);
    }

    /// <summary>Takes the preview out of the scene and hands back to a fresh selection window.</summary>
    public void EndCreateRole()
    {
        if (m_bClosed) return;
        m_bClosed = true;
        m_pPlayer?.DetachSceneNodeFromSG();
        var select = GameFrameMgr.Instance.CreateFrame(GameFrameType.SelectRoleFrame) as SelectRoleFrame;
        // The same state is passed whether a role was created or the player went back.
        select?.SetCurState(ESelectRoleState.ESRS_Create);
        GameFrameMgr.Instance.AddToDestroyList(this);
    }
}
