/*
 * Puts the login screen up and ties its widgets to a LoginSequence, which holds the login state
 * while this class handles what is on screen. Initialize creates the layout, looks up the widgets,
 * hooks their events, fills the server list and only then registers the sequence's listeners.
 * Input flows from the handlers into the sequence, partly through its m_ServerID and m_bSave
 * fields, and Update drives it on. The sequence answers through the ILoginView members at the end
 * of the class. Destroy removes the listeners before the layout goes.
 */
using Client.Audio;
using Client.Data;
using Client.Frames;
using Client.Message;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Login;

/// <summary>
/// The login window: server groups from the local server list, account and password (typed, or the
/// password clicked on a shuffled on-screen keyboard), remember-account, and the two-stage login that
/// <see cref="LoginSequence"/> runs. On acceptance it opens role selection and closes itself.
/// </summary>
public partial class LoginFrame : Client.Frames.GameFrame, ILoginView
{
    public const string LayoutName = "Login_Container";
    public const int KeyCount = 36;
    public const float MusicVolume = 0.8f;

    /// <summary>How the client ends (the quit button, a version refusal): the process's <see cref="Client.Platform.IAppShell"/>.</summary>
    public static void ApplicationQuit() => Client.Platform.AppShell.Current.Quit();

    public readonly LoginSequence Sequence;
    /// <summary>
    /// True while the last LetterTab call asked for lower case, false when it asked for upper case
    /// or has not run.
    /// </summary>
    public bool m_bTab;

    private GameObject? m_pLayout;
    private UIButton? m_pLogin, m_pExit, m_pOption, m_pAccManage;
    private UIInput? m_pAccount, m_pPassword;
    private UILabel? m_pState, m_pVersion;
    private UIToggle? m_pSmallKeyboard, m_pRemember, m_pCurrent;
    private GameObject? m_pKeyboard;
    private UITexture? m_pBackground;
    private UISprite? m_pBottom;
    private UIPopupList? m_pServerList;
    /// <summary>
    /// Indexed by the number in the button's layout name; code that walks it skips null slots.
    /// </summary>
    private readonly UIButton?[] m_Keys = new UIButton?[KeyCount];

    /// <summary>
    /// The sequence receives this window before any widget exists, so the view members it calls
    /// must tolerate null widget fields.
    /// </summary>
    public LoginFrame()
    {
        Sequence = new LoginSequence(this);
    }

    public ELoginState m_eState => Sequence.m_eState;

    // ------------------------------------------------------------------ building

    public override void Initialize()
    {
        m_pLayout = FrameRoot.InstantiateLayout(LayoutName);
        // Without a layout nothing is hooked or registered, and the widget fields stay null.
        if (m_pLayout is null) return;
        CollectComponents(m_pLayout.Transform, true);
        AddToWndList(m_pLayout);
        FlipToTop();

        m_pLogin = Require<UIButton>("Login_Button");
        m_pExit = Require<UIButton>("Exit_Button");
        m_pOption = Require<UIButton>("Option_Button");
        m_pAccManage = Require<UIButton>("AccManage_Button");
        m_pAccount = Require<UIInput>("AccountEdit_Input");
        m_pPassword = Require<UIInput>("PwdEdit_Input");
        m_pState = Require<UILabel>("State_Label");
        m_pVersion = Require<UILabel>("Version_Label");
        m_pSmallKeyboard = Require<UIToggle>("SmallKeyboard_Checkbox");
        m_pRemember = Require<UIToggle>("RememberAcc_Checkbox");
        m_pCurrent = Require<UIToggle>("CurrentBtn_Checkbox");
        m_pKeyboard = Require<GameObject>("LoginKey_Container");
        m_pBackground = Require<UITexture>("Background_Picture");
        m_pBottom = Require<UISprite>("Bottom_Picture");
        m_pServerList = Require<UIPopupList>("Server_PopupList");

        // Runs after the lookups because it sizes the background and bottom pictures through their
        // fields.
        ScreenSizeChanged();

        if (m_pLogin != null) m_pLogin.Clicked += OnConnectEvent;
        if (m_pExit != null) m_pExit.Clicked += OnQuitEvent;
        if (m_pOption != null) m_pOption.Clicked += OnConfigEvent;
        if (m_pAccManage != null) m_pAccManage.Clicked += OnAccountEvent;
        if (m_pAccount != null)
        {
            m_pAccount.Submitted += _ => AccountEvent(KeyCode.Return);
            // Only Tab is passed on here; Enter already arrives through Submitted and would
            // otherwise be handled twice.
            UIEventListener.Get(m_pAccount.GameObject).Key += (_, k) => { if (k == KeyCode.Tab) AccountEvent(k); };
        }
        if (m_pPassword != null)
        {
            m_pPassword.InputType = InputKind.Password;
            m_pPassword.Submitted += _ => PasswordEvent(KeyCode.Return);
            UIEventListener.Get(m_pPassword.GameObject).Key += (_, k) => { if (k == KeyCode.Tab) PasswordEvent(k); };
        }
        if (m_pSmallKeyboard != null) m_pSmallKeyboard.Changed += _ => OnSoftKeyboardChange();
        if (m_pRemember != null)
        {
            m_pRemember.Changed += _ => OnRememberChange();
            // Changed reports later changes only, so the toggle's starting value is copied by
            // hand.
            Sequence.m_bSave = m_pRemember.Value;
        }
        if (m_pCurrent != null) m_pCurrent.Changed += _ => OnCurrentChange();
        if (m_pServerList != null) m_pServerList.SelectionChanged += _ => OnServerChange();
        // Brings the keyboard container in line with the toggle's starting value.
        OnSoftKeyboardChange();

        // An empty path means there is no track to play, and the window opens without starting
        // one.
        var music = AudioData.Instance.GetFilePath("music_login");
        if (music.Length > 0) AudioSys.Instance.PlayMusic(music, true, MusicVolume);

        // Reads the last-login record as well as the server list, so it comes before the
        // sequence's own last-login step.
        LoadConfigFile();
        Sequence.LoadLastLoginInfo();
        for (int i = 0; i < KeyCount; i++)
        {
            m_Keys[i] = Require<UIButton>(string.Format("butt_Button_{0}", i));
            if (m_Keys[i] != null) m_Keys[i]!.Clicked += OnKeyboardClick;
        }
        // Must follow the loop above: the shuffle skips null slots, so running it earlier would
        // leave the keys in layout order.
        SetKeyButtonPos();

        Sequence.AddListeners();
        if (m_pVersion != null) m_pVersion.Text = string.Format("VERSION: {0}", Application.Version);
    }

    /// <summary>Builds the server popup from the server list and preselects the last login's group.</summary>
    public void LoadConfigFile()
    {
        Sequence.m_ServerList = ServerListFile.Load(groupsDescending: true);
        // Emptied first so that a repeated call does not list the groups twice.
        m_pServerList?.Clear();
        // Loaded before the empty-list exit, so the remembered account is read even when there is
        // no server to offer.
        Sequence.Config.LastloginArg.Load();
        var list = Sequence.m_ServerList;
        if (list.Count == 0)
        {
            // Nothing to connect to: say so, and leave the rest of the window working.
            ShowHint(StringTable.Instance["ServerListEmpty"]);
            Sequence.m_ServerID = 0;
            return;
        }
        // Each item carries its position in the list as data, which OnServerChange reads back as
        // the group index.
        for (int i = 0; i < list.Count; i++) m_pServerList?.AddItem(list[i].Name, i);
        // The record stores a line id while m_ServerID is a group index, so the id has to be
        // translated here.
        int pre = ServerListFile.PreselectedGroup(list, Sequence.Config.LastloginArg.ServerId);
        // Set directly, so the index is right whether or not the selection below raises its event;
        // if it does, the handler stores the same number.
        Sequence.m_ServerID = pre;
        m_pServerList?.Select(pre, true);
    }

    public override void Update() => Sequence.Update();

    public override void Destroy()
    {
        // Detaches the sequence first, so that no network or game message reaches a window whose
        // widgets are being destroyed.
        Sequence.RemoveListeners();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
        if (m_pLayout != null) Destroy(m_pLayout);
        // Cleared so that a second Destroy does not destroy the layout again.
        m_pLayout = null;
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pLayout) && m_pLayout.ActiveSelf;

    public override void ScreenSizeChanged()
    {
        var root = FrameRoot.UIRoot2D?.GetComponent<UIRoot>();
        // Falls back to the fixed screen constants when no UI root is available.
        var size = root?.ActiveSize ?? new System.Numerics.Vector2(UIRoot.ScreenWidth, UIRoot.ScreenHeight);
        if (m_pBackground != null)
        {
            m_pBackground.Width = (int)size.X;
            m_pBackground.Height = (int)size.Y;
            m_pBackground.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        // Only the width follows the screen; the bottom picture keeps its height.
        if (m_pBottom != null) m_pBottom.Width = (int)size.X;
    }

    // ------------------------------------------------------------------ handlers

    public void OnConnectEvent(UIButton? sender = null) => Sequence.OnConnectEvent();

    public void OnQuitEvent(UIButton? sender = null) => ApplicationQuit();

    public void OnConfigEvent(UIButton? sender = null)
    {
        var mgr = GameFrameMgr.Instance;
        // Reuses an existing settings frame, so repeated clicks do not create a second one.
        var frame = mgr.GetFrame(GameFrameType.ConfigSetFrame) ?? mgr.CreateFrame(GameFrameType.ConfigSetFrame, this);
        frame?.ShowWnd(true);
    }

    /// <summary>Opens the account page; where no browser starts, the hint line gives its address instead.</summary>
    public void OnAccountEvent(UIButton? sender = null)
    {
        // A missing link or a non-web address also returns false but leaves unopened null, so
        // those cases show no hint.
        if (!LinksFile.Open("passport", out var unopened) && unopened != null)
            ShowHint(SelectRoleFrame.Format(StringTable.Instance["BrowserFailed"], Client.UI.ChatMarkup.EscapePlayerText(unopened)));
    }

    /// <summary>
    /// Tab moves on to the password box in any case, Enter only once an account has been typed.
    /// </summary>
    public void AccountEvent(KeyCode key)
    {
        bool enter = key is KeyCode.Return or KeyCode.KeypadEnter;
        if ((enter && AccountText.Length > 0) || key == KeyCode.Tab) m_pPassword?.Select();
    }

    public void PasswordEvent(KeyCode key)
    {
        // Tab returns to the account box, so the two boxes form a cycle; Enter connects only when
        // both hold text.
        if (key == KeyCode.Tab) { m_pAccount?.Select(); return; }
        if (key is KeyCode.Return or KeyCode.KeypadEnter && AccountText.Length > 0 && PasswordText.Length > 0)
            Sequence.OnConnectEvent();
    }

    public void OnSoftKeyboardChange()
    {
        if (m_pKeyboard != null) m_pKeyboard.SetActive(m_pSmallKeyboard?.Value == true);
    }

    public void OnRememberChange() => Sequence.m_bSave = m_pRemember?.Value == true;

    public void OnCurrentChange()
    {
        // Acts only on the change to on; switching the toggle off leaves the letters as they are.
        if (m_pCurrent?.Value == true) LetterTab();
    }

    public void OnServerChange()
    {
        // The type test ignores a selection without an index, keeping the previous group.
        if (m_pServerList?.Data is int index) Sequence.m_ServerID = index;
    }

    public void OnKeyboardClick(UIButton sender)
    {
        if (m_pPassword == null) return;
        // Appends the label as it reads now, so shuffling and case changes affect what is typed
        // without any lookup table.
        m_pPassword.Value += sender.Text;
    }

    // ------------------------------------------------------------------ on-screen keyboard

    /// <summary>Shuffles the key labels once: each key swaps with a random other key (a draw of 36 swaps nothing).</summary>
    public void SetKeyButtonPos()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            int j;
            // Redraws until the partner differs from i, so a key is never swapped with itself.
            do j = Common.Tools.Random(KeyCount); while (j == i);
            if (j >= KeyCount) continue;
            var a = m_Keys[i];
            var b = m_Keys[j];
            if (a == null || b == null) continue;
            (a.Text, b.Text) = (b.Text, a.Text);
        }
    }

    /// <summary>Flips the letter case of the keyboard's letters.</summary>
    public void LetterTab()
    {
        // Flipped before the loop, which then works towards the new state: on the first call
        // m_bTab becomes true, "Q" turns into "q" and "7" stays.
        m_bTab = !m_bTab;
        foreach (var key in m_Keys)
        {
            if (key == null || key.Text.Length == 0) continue;
            char c = key.Text[0];
            if (m_bTab && c is >= 'A' and <= 'Z') key.Text = char.ToLowerInvariant(c).ToString();
            else if (!m_bTab && c is >= 'a' and <= 'z') key.Text = char.ToUpperInvariant(c).ToString();
        }
    }

    /// <summary>The 36 keys in name order (for tests and the layout check).</summary>
    public IReadOnlyList<UIButton?> Keys => m_Keys;

    // ------------------------------------------------------------------ what the sequence asks of the window

    public string AccountText
    {
        // A missing box reads as empty text, which the Enter checks treat as nothing typed.
        get => m_pAccount?.Value ?? "";
        set { if (m_pAccount != null) m_pAccount.Value = value; }
    }

    public string PasswordText
    {
        get => m_pPassword?.Value ?? "";
        set { if (m_pPassword != null) m_pPassword.Value = value; }
    }

    public void ShowHint(string text)
    {
        if (m_pState != null) m_pState.Text = text;
    }

    public void SetUIEnable(bool enable)
    {
        if (enable)
        {
            // Matches the container to the toggle, which the disabling branch has switched off;
            // the keyboard therefore stays hidden until the user asks for it again.
            OnSoftKeyboardChange();
            if (m_pLogin != null) m_pLogin.IsEnabled = true;
        }
        else
        {
            if (m_pLogin != null) m_pLogin.IsEnabled = false;
            // Switched off before it is disabled below, so the keyboard does not stay open while
            // the login is running.
            m_pSmallKeyboard?.Set(false, true);
        }
        if (m_pSmallKeyboard != null) m_pSmallKeyboard.IsEnabled = enable;
        if (m_pAccount != null) m_pAccount.IsEnabled = enable;
        if (m_pPassword != null) m_pPassword.IsEnabled = enable;
    }

    public void FocusAccount()
    {
        m_pAccount?.Select();
        PutKeyboardAway();
    }

    public void FocusPassword()
    {
        m_pPassword?.Select();
        PutKeyboardAway();
    }

    private void PutKeyboardAway()
    {
        m_pSmallKeyboard?.Set(false, false);
        // Hidden directly, so the result does not depend on the toggle's Changed handler running.
        m_pKeyboard?.SetActive(false);
    }

    public void OpenRoleSelection()
    {
        var mgr = GameFrameMgr.Instance;
        mgr.CreateFrame(GameFrameType.SelectRoleFrame);
        // Handed to the manager instead of destroyed on the spot, because the sequence calling
        // this method belongs to this window.
        mgr.AddToDestroyList(this);
        AudioSys.Instance.StopMusic();
    }

    public void Quit() => ApplicationQuit();
}
