/*
 * Runs the role selection window as a state machine that Update steps once a frame. Initialize
 * builds the widgets and registers the listeners; the first connected Update then requests the
 * role list and opens the scene. The models and role data live in SeleRoleMgr, and toggle i stands
 * for the manager's role i. Entering goes from EnterRole, through the ready animation, to
 * SendEnterGameMsg, and then waits for the server. A lost connection leads through a notice, or
 * straight on with automatic reconnection, to ESRS_Back and the login window.
 */
using System.Globalization;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.UI;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Login;

using Client.Frames;

/// <summary>
/// Role selection: asks for the account's roles, opens the selection scene, lists up to seven
/// roles with the chosen one standing in the scene, and enters, deletes or goes on to create a
/// role. When the server reports the chosen role loaded it hands over to the world and closes.
/// </summary>
public sealed partial class SelectRoleFrame : GameFrame
{
    /// <summary>
    /// Bounds the toggles, the roles taken from a server list and the count at which the create
    /// button goes off. Code that indexes m_pRole with a manager index relies on the manager
    /// holding no more than this.
    /// </summary>
    public const int MAX_ROLE_COUNT = 7;
    public const string LayoutName = "Select_Container";
    public const string DeleteLayoutName = "Common5_Wnd_Container";

    public readonly UIToggle?[] m_pRole = new UIToggle?[MAX_ROLE_COUNT];
    /// <summary>
    /// Index of the chosen role in the manager's id-ordered list, -1 for none. Adding or deleting a
    /// role can shift it, so messages to the server use m_SelectRoleID instead.
    /// </summary>
    public int m_CurSelRole = -1;
    public int m_LastSelRole = -1;
    public int m_SelectRoleID = -1;
    public ESelectRoleState m_CurState = ESelectRoleState.ESRS_EnumRole;
    /// <summary>
    /// Tools.RunTicks at the last SetCurState; the timed states Deling, RecvSelectRole and Back
    /// measure from it.
    /// </summary>
    public int m_dtateTime;
    /// <summary>
    /// When the hint line was last set by a refusal; UpdateInputing hides the hint more than 9000
    /// ticks later.
    /// </summary>
    public int m_ErrorTime;
    /// <summary>
    /// Start of the current wait for automatic entry, which lasts ReconnTimeSpan ticks.
    /// </summary>
    public int m_ReconnTime;
    public int ReconnTimeSpan;

    private GameObject? m_pMainWnd;
    private GameObject? m_pDeleteWnd;
    private UIButton? m_pEnterBtn, m_pBackBtn, m_pCreateBtn, m_pDeleteBtn, m_pDelOkBtn;
    private GameObject? m_pHintContainer, m_pListContainer, m_pInfoContainer;
    private UILabel? m_pHintLabel, m_pNameLabel, m_pPayLabel, m_pDelText;
    /// <summary>The hint line's text from the layout, shown while a role is being entered.</summary>
    private string m_HintWaitText = "";
    /// <summary>
    /// In order: level, map, time played and last date, as SetRoleInfo fills them.
    /// </summary>
    private readonly UILabel?[] m_pInfo = new UILabel?[4];
    private UIInput? m_pSafeCodeBox;
    // The typed safe code, kept only until the deletion question is answered; never logged.
    private string m_strSafeCode = "";
    /// <summary>
    /// Set once the way back to the login window has begun. It keeps the disconnect that follows
    /// from raising the notice and Update from returning twice.
    /// </summary>
    private bool m_bReturned;

    private static SeleRoleMgr Mgr => SeleRoleMgr.Instance;
    private static SocketInstance Socket => SocketInstance.Instance;
    private static string Text(string key) => StringTable.Instance[key];

    public override void Initialize()
    {
        // The widgets come first, so that a handler registered below finds them in place.
        LoadUI();
        m_ReconnTime = Tools.RunTicks;
        // A random wait of about 15000 to 16000 ticks before automatic entry, drawn once per
        // window and used for each further attempt.
        ReconnTimeSpan = Tools.Random(15000, 16000);
        TNetMessage.AddListener<tagNS_EnumRole>(ServerMessage.SM_CHARINFO, NetRecvEnumRole);
        TNetMessage.AddListener<tagNS_SelectRole>(ServerMessage.SM_CHARCHOOSE, NetRecvSelectRole);
        TNetMessage.AddListener<tagNS_CompleteState>(ServerMessage.SM_LOADCOMPLETE, NetRecvLoadComplete);
        TNetMessage.AddListener<tagNS_PayAccount>(ServerMessage.SM_ACCOUNTPAY, NetAccountPay);
        TNetMessage.AddListener<tagNS_DeleteRole>(ServerMessage.SM_CHARDELETE, NetRecvDeleteRole);
        TNetMessage.AddListener<tagNS_JoinGame>(ServerMessage.SM_LOGININFO, NetRecvJoinGame);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DisconnectServer, OnDisconnectServer);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_NeedToDeleteRole, OnAcceptDeleteRole);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocketDisconnect, OnDisconnectionEvent);
    }

    private void LoadUI()
    {
        m_pMainWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pMainWnd is not null)
        {
            CollectComponents(m_pMainWnd.Transform, false);
            AddToWndList(m_pMainWnd);
        }
        m_pEnterBtn = Button("EnterGame_Button", EnterRole);
        m_pBackBtn = Button("Back_Button", ReturnGame);
        m_pCreateBtn = Button("ToCreateRole_Button", CreateRole);
        m_pDeleteBtn = Button("Delete_Button", DeleteRole);
        // Both stay off until a role list with at least one role arrives or a role is chosen.
        SetEnabled(m_pEnterBtn, false);
        SetEnabled(m_pDeleteBtn, false);
        m_pHintContainer = Require<GameObject>("Hintinfo_Container");
        m_pHintContainer?.SetActive(false);
        m_pHintLabel = Require<UILabel>("PleaseSelect_Label");
        // Kept now because ShowHint overwrites the label; EnterRole puts this text back.
        m_HintWaitText = m_pHintLabel?.Text ?? "";
        m_pListContainer = Require<GameObject>("List_Container");
        for (int i = 0; i < MAX_ROLE_COUNT; i++)
        {
            // Names count from 1 while the array counts from 0: m_pRole[0] is Role_Checkbox_1 and
            // m_pRole[6] is Role_Checkbox_7. A toggle that is not found leaves a null, which the
            // list code skips.
            var t = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "Role_Checkbox_{0}", i + 1));
            m_pRole[i] = t;
            if (t is null) continue;
            t.IsEnabled = false;
            t.Changed += OnSelectStateChange;
        }
        m_pInfoContainer = Require<GameObject>("Info_Container");
        m_pNameLabel = Require<UILabel>("Name_Label");
        for (int i = 0; i < m_pInfo.Length; i++)
            m_pInfo[i] = Require<UILabel>(string.Format(CultureInfo.InvariantCulture, "Info{0}_Label", i + 1));
        m_pPayLabel = Require<UILabel>("InfoPay_Label");

        // The delete panel is a second layout, hidden until DeleteRole shows it. Its widgets are
        // looked up only after its own components have been collected.
        m_pDeleteWnd = FrameRoot.InstantiateLayout(DeleteLayoutName);
        if (m_pDeleteWnd is not null)
        {
            CollectComponents(m_pDeleteWnd.Transform, false);
            AddUIPanel(m_pDeleteWnd.GetComponent<UIPanel>());
            m_pDeleteWnd.SetActive(false);
        }
        m_pDelOkBtn = Button("EnterButton", DeleteRoleOK);
        Button("CancelButton", DeleteRoleCancel);
        m_pSafeCodeBox = Require<UIInput>("putin_TextBox");
        m_pDelText = Require<UILabel>("commonWords_Label");
        // The layout's title is a placeholder word; the boxes take theirs from the string table.
        if (m_pDeleteWnd?.Transform.FindDeep("WndTitle_Label")?.GameObject.GetComponent<UILabel>() is { } title) title.Text = Text("Tip");
    }

    /// <summary>
    /// Looks a button up by name and wires its click to the handler, passing the button's
    /// GameObject. Returns null when there is no such button, which SetEnabled accepts.
    /// </summary>
    private UIButton? Button(string name, Action<GameObject?> handler)
    {
        var b = Require<UIButton>(name);
        if (b is not null) b.Clicked += sender => handler(sender.GameObject);
        return b;
    }

    private static void SetEnabled(UIButton? b, bool on) { if (b is not null) b.IsEnabled = on; }

    /// <summary>
    /// Leaves the manager's models alone, because the role creation window takes them over. Paths
    /// that are done with the models call Mgr.Destroy themselves.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pMainWnd);
        Destroy(m_pDeleteWnd);
        m_pMainWnd = m_pDeleteWnd = null;
        m_strSafeCode = "";
        // Without this, messages would still reach the handlers of a destroyed window.
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.DisconnectServer);
    }

    public override bool EscCancel() => false;

    /// <summary>
    /// Stays true even after ShowWnd(false) has hidden the main layout.
    /// </summary>
    public override bool IsVisible() => true;

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (EngineObject.IsAlive(m_pMainWnd)) m_pMainWnd.SetActive(visible);
    }

    // ---- per frame ----

    public override void Update()
    {
        // The manager applies the yaw that CheckMouseLeftDown stored in the frame before, since
        // input is read further down.
        Mgr.Update();
        Mgr.m_cur = m_CurSelRole;
        int now = Tools.RunTicks;
        switch (m_CurState)
        {
            // Opens the scene without asking for the role list, unlike ESRS_EnumRole.
            case ESelectRoleState.ESRS_Loading:
                LoadMap();
                m_CurState = ESelectRoleState.ESRS_Inputing;
                break;
            case ESelectRoleState.ESRS_EnumRole:
                if (Socket.Connected)
                {
                    // Sent once: the state moves on at the end of this branch, and the answer
                    // arrives in NetRecvEnumRole.
                    Socket.SendSerialize(new tagNC_EnumRole { Num = 0 });
                    LoadMap();
                    m_CurState = ESelectRoleState.ESRS_Inputing;
                }
                else ToDisconnect();
                break;
            case ESelectRoleState.ESRS_Inputing:
                UpdateInputing(now);
                break;
            case ESelectRoleState.ESRS_Deling:
                if (now - m_dtateTime > 1000)
                {
                    SetDeleteRoleUI(true);
                    m_CurState = ESelectRoleState.ESRS_Inputing;
                }
                break;
            case ESelectRoleState.ESRS_SentSelectRole:
                if (!Socket.Connected) ToDisconnect();
                break;
            // Entered after a refused entry. Input handling, and with it automatic entry, rests
            // for more than 3000 ticks while the reason shows.
            case ESelectRoleState.ESRS_RecvSelectRole:
                if (now - m_dtateTime > 3000)
                {
                    m_pHintContainer?.SetActive(false);
                    m_CurState = ESelectRoleState.ESRS_Inputing;
                }
                break;
            case ESelectRoleState.ESRS_SelectedRole:
                // Polled each frame until the track has ended. If the message cannot be sent, the
                // state stays and the next frame tries again.
                if (Mgr.IsReadyTrackEnd()) SendEnterGameMsg();
                break;
            case ESelectRoleState.ESRS_Disconnect:
                break;
            case ESelectRoleState.ESRS_Back:
                // The old loop slept here after disconnecting; the return is immediate instead.
                if (!m_bReturned && now - m_dtateTime > 2000)
                {
                    m_bReturned = true;
                    Socket.Disconnect();
                    ReturnGame(null);
                }
                break;
            case ESelectRoleState.ESRS_Create:
                m_CurState = ESelectRoleState.ESRS_Inputing;
                // Chooses the last role in id order: with 3 roles that is index 2. With none, the
                // -1 leaves the choice as it is.
                ReloadRoleList(Mgr.GetRoleNum() - 1);
                break;
        }
    }

    /// <summary>
    /// One frame of the normal state: checks the connection, turns the model, ages the hint and
    /// fires automatic entry when it is due.
    /// </summary>
    private void UpdateInputing(int now)
    {
        if (!Socket.Connected) { ToDisconnect(); return; }
        CheckMouseLeftDown();
        if (m_pHintLabel is not null && m_pHintLabel.GameObject.ActiveInHierarchy && now - m_ErrorTime > 9000)
            m_pHintContainer?.SetActive(false);
        SetEnabled(m_pCreateBtn, Mgr.GetRoleNum() < MAX_ROLE_COUNT);
        // A primary button press in this frame holds automatic entry back, so it cannot fire
        // together with the player's click.
        if (Engine.Inputs.Input.GetMouseButtonDown(0)) return;
        if (RoleConfig.Instance.Reconnection && now - m_ReconnTime >= ReconnTimeSpan)
        {
            // Restarted before the attempt: EnterRole does nothing without a chosen role, and the
            // next try should then come a full span later, not next frame.
            m_ReconnTime = now;
            EnterRole(null);
        }
    }

    /// <summary>
    /// Raises the notice once: the state set at the end makes later calls return. The player's OK
    /// reaches OnDisconnectServer, which starts the return.
    /// </summary>
    private void ToDisconnect()
    {
        if (m_CurState == ESelectRoleState.ESRS_Disconnect || m_bReturned) return;
        DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "Role selection: the connection to the server was lost ({0})", Socket.LastErrorID));
        ShowDisconnectBox();
        m_CurState = ESelectRoleState.ESRS_Disconnect;
    }

    /// <summary>Turns the shown model while the secondary button is held outside the windows: 60 degrees a second.</summary>
    private void CheckMouseLeftDown()
    {
        // Over the interface m_bRotate keeps its value, but no new yaw is worked out, so the model
        // does not turn further.
        if (UICamera.IsOverUI) return;
        if (Engine.Inputs.Input.GetMouseButton(1))
        {
            // The left half of the screen turns one way, the right half the other. RefreshRotate
            // works out 2 × 3 × 10 = 60 degrees a second, so a frame of 0.02 seconds turns the
            // model by 1.2 degrees.
            float r = Engine.Inputs.Input.MousePosition.X < Screen.Width / 2 ? 3f : -3f;
            Mgr.RefreshRotate(true, r, Time.DeltaTime);
        }
        else Mgr.m_bRotate = false;
    }

    /// <summary>
    /// Use this for a state that Update leaves after a time: assigning m_CurState directly keeps
    /// the old stamp, and the wait could end at once. It also brings the main layout back into
    /// view.
    /// </summary>
    public void SetCurState(ESelectRoleState state)
    {
        m_CurState = state;
        m_dtateTime = Tools.RunTicks;
        if (EngineObject.IsAlive(m_pMainWnd)) m_pMainWnd.SetActive(true);
    }

    public void LoadMap() => Mgr.OpenMap("select", ESelectState.ESelect_Role);

    // ---- buttons ----

    public void ReturnGame(GameObject? sender)
    {
        // Leaving on purpose: the disconnect that follows is not a lost connection.
        m_bReturned = true;
        GameFrameMgr.Instance.AddToDestroyList(this);
        GameFrameMgr.Instance.CreateFrame(GameFrameType.LoginFrame);
        // The manager outlives this window, so its models have to be taken out of the scene here.
        Mgr.Destroy();
        Socket.Disconnect();
    }

    /// <summary>Plays the ready animation on the chosen role; the enter command follows when it ends.</summary>
    public void EnterRole(GameObject? sender)
    {
        // Automatic entry can fire with an empty list: without a role there is nothing to enter.
        if (m_SelectRoleID == -1) return;
        // The manager follows the choice only in this window's update; an Enter that comes first
        // (the frame a list arrived) must not find nothing shown and be lost.
        Mgr.m_cur = m_CurSelRole;
        Mgr.PlayReadyTrack();
        m_CurState = ESelectRoleState.ESRS_SelectedRole;
        // The hint line also carries the last refusal; while entering it shows the layout's wait text.
        if (m_pHintLabel is not null) m_pHintLabel.Text = m_HintWaitText;
        m_pHintContainer?.SetActive(true);
        // Everything that could change the choice is locked, because m_SelectRoleID is read again
        // when the animation ends.
        SetEnabled(m_pCreateBtn, false);
        SetEnabled(m_pBackBtn, false);
        SetEnabled(m_pEnterBtn, false);
        SetEnabled(m_pDeleteBtn, false);
        SetListEnabled(false);
        // NetRecvEnumRole looks for this name when automatic reconnection is on, to choose the
        // same role again.
        RoleConfig.Instance.Name = Mgr.GetRoleName(m_SelectRoleID);
        RoleConfig.Instance.EnterTick = Tools.RunTicks;
    }

    /// <summary>
    /// Leaves the state unchanged when nothing can be sent. Once sent, the wait ends with a refusal
    /// in NetRecvSelectRole or a load report in NetRecvLoadComplete.
    /// </summary>
    private void SendEnterGameMsg()
    {
        if (!Socket.Connected || m_SelectRoleID == -1) return;
        Socket.SendSerialize(new tagNC_SelectRole { RoleID = m_SelectRoleID });
        SetCurState(ESelectRoleState.ESRS_SentSelectRole);
    }

    /// <summary>
    /// Only hides the chosen model and keeps the manager filled, since the creation window adds its
    /// role to the same list.
    /// </summary>
    public void CreateRole(GameObject? sender)
    {
        GameFrameMgr.Instance.AddToDestroyList(this);
        Mgr.HideRole(m_CurSelRole);
        GameFrameMgr.Instance.CreateFrame(GameFrameType.CreateRoleFrame);
    }

    /// <summary>
    /// Off disables every toggle; on enables only those with a role behind them. With 3 roles,
    /// toggles 0 to 2 come on and 3 to 6 stay off.
    /// </summary>
    private void SetListEnabled(bool on)
    {
        var c = m_pListContainer?.GetComponent<UICollider>();
        if (c is not null) c.Enabled = on;
        foreach (var t in m_pRole)
            if (t is not null && on == false) t.IsEnabled = false;
        if (on) for (int i = 0; i < MAX_ROLE_COUNT; i++) if (m_pRole[i] is { } t) t.IsEnabled = i < Mgr.GetRoleNum();
    }

    // ---- the list ----

    public void OnSelectStateChange(UIToggle toggle)
    {
        // Only the toggle being switched on makes a choice; the one switched off is ignored.
        if (!toggle.Value) return;
        int i = Array.IndexOf(m_pRole, toggle);
        if (i >= 0) ReSetPButtonState(i);
    }

    /// <summary>Makes role nSele of the manager the choice: its model shows and its details fill the panel.</summary>
    public void ReSetPButtonState(int nSele)
    {
        // An unchanged index returns early even if another role has moved to that place, so a
        // caller that removes roles must reset m_CurSelRole first.
        if (nSele == m_CurSelRole || nSele >= Mgr.GetRoleNum()) return;
        m_LastSelRole = m_CurSelRole;
        m_CurSelRole = nSele;
        // Needs the previous index to hide that model: going from 0 to 2 shows model 2 and hides
        // model 0.
        Mgr.ChangeChooseRole(nSele, m_LastSelRole);
        m_SelectRoleID = Mgr.GetRoleId(nSele);
        SetRoleInfo(nSele);
        SetEnabled(m_pEnterBtn, m_SelectRoleID != -1);
        SetEnabled(m_pDeleteBtn, m_SelectRoleID != -1);
    }

    /// <summary>
    /// Fills the details panel from the manager. With no role at nSele the old texts stay, so
    /// clearing them is up to the caller.
    /// </summary>
    public void SetRoleInfo(int nSele)
    {
        var r = Mgr.GetRoleInfo(nSele);
        if (r is null) return;
        SetLabel(m_pNameLabel, ChatMarkup.EscapePlayerText(r.szRoleName));
        SetLabel(m_pInfo[0], Format(Text("SelectRole_Lvl"), r.Level));
        SetLabel(m_pInfo[1], Format(Text("SelectRole_Map"), MapLogicData.Instance.FindMapShowName(r.dwMapID)));
        // The time counts in minutes: 45 uses the minute text, while 60 uses the hour text with 1.
        SetLabel(m_pInfo[2], r.dwTotalTime < 60
            ? Format(Text("SelectRole_OnlineMinute"), r.dwTotalTime)
            : Format(Text("SelectRole_OnlineHour"), r.dwTotalTime / 60));
        SetLabel(m_pInfo[3], Format(Text("SelectRole_LastDate"),
            Tools.ParseDateTime(r.LastDateTime).ToString("G", CultureInfo.InvariantCulture)));
    }

    /// <summary>Labels the toggles from the manager's roles and makes role nSele the choice.</summary>
    public void ReloadRoleList(int nSele)
    {
        int count = Mgr.GetRoleNum();
        for (int i = 0; i < MAX_ROLE_COUNT; i++)
        {
            var t = m_pRole[i];
            if (t is null) continue;
            if (i < count)
            {
                t.Text = ChatMarkup.EscapePlayerText(Mgr.GetRoleInfo(i)!.szRoleName);
                t.IsEnabled = true;
            }
            else
            {
                t.Text = "";
                t.IsEnabled = false;
                t.Cancel();
            }
        }
        // An index outside the list only relabels the toggles. An empty server list passes -1, and
        // deleting the last role passes 0 with a count of 0.
        if (nSele < 0 || nSele >= count) return;
        // The id is set here and the details below, because ReSetPButtonState skips both when the
        // index has not changed.
        m_SelectRoleID = Mgr.GetRoleId(nSele);
        m_pRole[nSele]?.Set(true, true);
        ReSetPButtonState(nSele);
        SetRoleInfo(nSele);
    }

    /// <summary>
    /// Switches the container off and on again, so it ends up shown even if it was hidden before.
    /// </summary>
    private void RefreshList()
    {
        if (!EngineObject.IsAlive(m_pListContainer)) return;
        m_pListContainer.SetActive(false);
        m_pListContainer.SetActive(true);
    }

    private void ShowHint(string text)
    {
        SetLabel(m_pHintLabel, text);
        m_pHintContainer?.SetActive(true);
        m_ErrorTime = Tools.RunTicks;
    }

    private static void SetLabel(UILabel? l, string text) { if (l is not null) l.Text = text; }

    /// <summary>Formats a table text; a text with broken placeholders shows as it stands.</summary>
    internal static string Format(string text, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }

    /// <summary>
    /// The answer comes back as MBCB_DisconnectServer to OnDisconnectServer. Destroy removes the
    /// box under the same DisconnectServer type if it is still open.
    /// </summary>
    public void ShowDisconnectBox()
    {
        var box = GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.DisconnectServer);
        box.Initialize(LoginSequence.DisconnectText(Socket.LastErrorID), "", GameEventType.MBCB_DisconnectServer, MsgBoxFlag.OK, true);
        box.SetTop();
    }

    // ---- game events ----

    public void OnOpenMap(tagGameEvent e) =>
        AudioSys.Instance.PlayMusic(AudioData.Instance.GetFilePath("music_create_role"), true, 1.0f);

    public void OnDisconnectServer(tagMsgBoxEvent e)
    {
        // Begins the wait of more than 2000 ticks after which Update closes the socket and returns
        // to login.
        if (e.eResult == MsgBoxFlag.OK) SetCurState(ESelectRoleState.ESRS_Back);
    }

    /// <summary>
    /// The connection dropped: as in the world, the player is told before the login window comes
    /// back (at once when automatic reconnection is on, which logs in again by itself).
    /// </summary>
    public void OnDisconnectionEvent(tagGameEvent e)
    {
        // The notice or the return is already under way, so a further event must not start it
        // again.
        if (m_bReturned || m_CurState is ESelectRoleState.ESRS_Back or ESelectRoleState.ESRS_Disconnect) return;
        if (RoleConfig.Instance.Reconnection) SetCurState(ESelectRoleState.ESRS_Back);
        else ToDisconnect();
    }

    /// <summary>Opens the in-world root window and hides this one, which stays until the role has loaded.</summary>
    public void EnterGame(int dwLocalRoleID)
    {
        AudioSys.Instance.StopMusic();
        GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldFrame);
        ShowWnd(false);
    }
}
