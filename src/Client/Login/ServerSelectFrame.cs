/*
 * Builds the group and line toggles by copying layout templates, then drives them from two indexes
 * into the loaded list, m_ServerID for the group and m_LineID for the line. Turning a group toggle
 * on runs ServerZoneChange, which sets the group, drops the line choice and shows that group's
 * lines. ConfirmLogin needs only a valid group: it draws the line itself, saves it and swaps this
 * window for the login window. Initialize must build the toggles before the list is loaded, and
 * load the list before the last login is looked up in it.
 */
using Client.Data;
using Client.Frames;
using Client.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Login;

/// <summary>
/// A window for choosing a server group before login, on the same server list as the login window:
/// up to twelve group toggles, the chosen group's lines with their load colours, and the last login.
/// Confirming picks one of the group's lines at random, stores it as the last login and opens the
/// login window.
/// </summary>
public class ServerSelectFrame : Client.Frames.GameFrame
{
    public const string LayoutName = "Server_Container";
    public const int BOROUGH_MAX = 12;
    public const int GAMEWORLD_MAX = 8;

    public readonly UIToggle?[] m_pZone = new UIToggle?[BOROUGH_MAX];
    public readonly UIToggle?[] m_pGameLine = new UIToggle?[GAMEWORLD_MAX];
    /// <summary>
    /// Index into m_ServerList and, for the first twelve groups, into m_pZone as well; -1 until a
    /// group is chosen or the last login is found.
    /// </summary>
    public int m_ServerID = -1;
    /// <summary>
    /// Index into the chosen group's LineList, -1 for none. It does not decide the login:
    /// ConfirmLogin overwrites it with its own pick.
    /// </summary>
    public int m_LineID = -1;
    public List<tagGameServer> m_ServerList = new();

    private GameObject? m_pLayout;
    private UIButton? m_pLogin, m_pRegister;
    private UIToggle? m_pLastLogin;
    private UILabel? m_pLastZone;
    private UITexture? m_pBackground;

    /// <summary>Picks a line index in 0..count-1; uniform by default.</summary>
    public Func<int, int> PickLine { get; set; } = count => Common.Tools.Random(count - 1);

    public LastloginData LastLogin => RoleConfig.Instance.LastloginArg;

    public override void Initialize()
    {
        m_pLayout = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pLayout is null) return;
        CollectComponents(m_pLayout.Transform, true);
        AddToWndList(m_pLayout);

        m_pLogin = Require<UIButton>("login_Button");
        m_pRegister = Require<UIButton>("register_Button");
        if (m_pLogin != null) m_pLogin.Text = StringTable.Instance["SelectServer1"];
        if (m_pRegister != null) m_pRegister.Text = StringTable.Instance["SelectServer2"];
        m_pLastLogin = Require<UIToggle>("lastlogin_Checkbox");
        // Goes straight to SetLineButtonState, which recognises this toggle as sender and keeps
        // m_LineID.
        if (m_pLastLogin != null) m_pLastLogin.Changed += SetLineButtonState;
        m_pLastZone = Require<UILabel>("lastzone_Label");
        m_pBackground = Require<UITexture>("Background");
        ScreenSizeChanged();

        MakeCopies("fra2", "serverZone_Checkbox", "serverZone{0}", m_pZone, ServerZoneChange);
        MakeCopies("fram3", "serverline_Checkbox", "serverline{0}", m_pGameLine, ServerlineChange);

        if (m_pLogin != null) m_pLogin.Clicked += ConfirmLogin;
        if (m_pRegister != null) m_pRegister.Clicked += AccountRegister;

        SerActiveData.Instance.LoadFromFile();
        // Names the toggles made above and fills m_ServerList, which LoadLastLogin then searches
        // for the stored id.
        LoadConfigFile();
        LoadLastLogin();
    }

    /// <summary>
    /// Fills the array with hidden copies of one template, named from 0, so twelve zones become
    /// serverZone0 to serverZone11. When the grid or template is missing the entries stay null,
    /// which is why users of the arrays check each one.
    /// </summary>
    private void MakeCopies(string gridName, string templateName, string nameFormat, UIToggle?[] into, Action<UIToggle> onChange)
    {
        var grid = Require<UIGrid>(gridName);
        var template = Require<GameObject>(templateName);
        if (grid == null || template == null) return;
        for (int i = 0; i < into.Length; i++)
        {
            var copy = grid.AddChild(template);
            copy.Name = string.Format(nameFormat, i);
            copy.SetActive(false);
            var t = copy.GetComponent<UIToggle>();
            if (t != null) t.Changed += onChange;
            into[i] = t;
        }
        // Detached and destroyed before Reposition, so the template cannot take a place in the
        // grid beside its copies.
        template.Transform.SetParent(null, false);
        EngineObject.DestroyImmediate(template);
        grid.Reposition();
    }

    public void LoadConfigFile()
    {
        m_ServerList = ServerListFile.Load(groupsDescending: false);
        foreach (var g in m_ServerList)
            foreach (var l in g.LineList) l.StatusColor = GetWorldStatusColor(l.Status);
        // Toggle i stands for group i, and ServerZoneChange relies on that. With 5 groups, toggles
        // 0 to 4 appear and 5 to 11 stay hidden; a 13th group gets no toggle.
        for (int i = 0; i < BOROUGH_MAX && i < m_ServerList.Count; i++)
        {
            var t = m_pZone[i];
            if (t == null) continue;
            t.GameObject.SetActive(true);
            t.Text = m_ServerList[i].Name;
        }
    }

    public void LoadLastLogin()
    {
        var last = LastLogin;
        last.Load();
        // An id of 0 or less counts as no earlier login, so both last-login widgets are hidden and
        // no group is preselected.
        if (last.ServerId <= 0)
        {
            m_pLastLogin?.GameObject.SetActive(false);
            m_pLastZone?.GameObject.SetActive(false);
            return;
        }
        GetBoroghAndWorld(last.ServerId);
        if (m_ServerID >= 0 && m_LineID >= 0)
        {
            var group = m_ServerList[m_ServerID];
            if (m_pLastLogin != null)
            {
                m_pLastLogin.Text = group.LineList[m_LineID].Name;
                m_pLastLogin.GameObject.SetActive(true);
                m_pLastLogin.Value = true;
            }
            // Matched by the displayed name, which is unique because the list merges rows with the
            // same server name. Turning the toggle on leads through ServerZoneChange to the
            // group's lines being shown.
            foreach (var t in m_pZone)
                if (t != null && t.Text == group.Name) t.Value = true;
            if (m_pLastZone != null)
            {
                m_pLastZone.Text = group.Name;
                m_pLastZone.GameObject.SetActive(true);
            }
        }
        else m_pLastZone?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Takes the first line with this id, in group order then line order. Without a match both
    /// indexes keep their values, so at start-up they remain -1 and the caller can tell.
    /// </summary>
    public void GetBoroghAndWorld(int id)
    {
        for (int g = 0; g < m_ServerList.Count; g++)
            for (int l = 0; l < m_ServerList[g].LineList.Count; l++)
                if (m_ServerList[g].LineList[l].ID == id)
                {
                    m_ServerID = g;
                    m_LineID = l;
                    return;
                }
    }

    public void ServerZoneChange(UIToggle sender)
    {
        if (!sender.Value) return;
        int index = Array.IndexOf(m_pZone, sender);
        if (index < 0) return;
        m_ServerID = index;
        SetLineButtonState(sender);
        ShowLineButton();
    }

    public void ServerlineChange(UIToggle sender)
    {
        if (!sender.Value) return;
        int index = Array.IndexOf(m_pGameLine, sender);
        if (index < 0) return;
        m_LineID = index;
        // Cleared silently, without running its Changed handler: a line picked by hand replaces
        // the last login as the visible choice.
        m_pLastLogin?.Set(false, false);
    }

    public void SetLineButtonState(UIToggle sender)
    {
        if (!sender.Value || m_ServerID < 0 || m_ServerID >= m_ServerList.Count) return;
        var lines = m_ServerList[m_ServerID].LineList;
        for (int i = 0; i < lines.Count && i < GAMEWORLD_MAX; i++) m_pGameLine[i]?.Set(false, false);
        // The last-login toggle keeps the line LoadLastLogin found; another sender, such as a
        // group toggle, means no line is chosen yet.
        if (!ReferenceEquals(sender, m_pLastLogin)) m_LineID = -1;
    }

    public void ShowLineButton()
    {
        if (m_ServerID < 0 || m_ServerID >= m_ServerList.Count) return;
        // Hides all eight first, so going from a group of 6 lines to one of 2 leaves no old lines
        // showing.
        foreach (var t in m_pGameLine) t?.GameObject.SetActive(false);
        var lines = m_ServerList[m_ServerID].LineList;
        for (int i = 0; i < lines.Count && i < GAMEWORLD_MAX; i++)
        {
            var t = m_pGameLine[i];
            if (t == null) continue;
            t.GameObject.SetActive(true);
            t.Text = lines[i].Name;
            int rgb = GetWorldStatusColor(lines[i].Status);
            // Splits 0xRRGGBB into bytes and scales each to 0..1: a status of 60 gives 0xFF7800,
            // so red 1, green 120/255 (about 0.47) and blue 0.
            t.TextColor = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        }
    }

    /// <summary>The colour of a line's load as 0xRRGGBB.</summary>
    public static int GetWorldStatusColor(int nWorldStatus) => nWorldStatus switch
    {
        >= 1 and <= 30 => 0x13CF00,
        >= 31 and <= 50 => 0xFFDE26,
        >= 51 and <= 70 => 0xFF7800,
        >= 71 and <= 100 => 0xFF0000,
        _ => 0xACACAC,
    };

    public void ConfirmLogin(UIButton? sender = null)
    {
        if (m_ServerID < 0 || m_ServerID >= m_ServerList.Count) return;
        var lines = m_ServerList[m_ServerID].LineList;
        if (lines.Count == 0) return;
        // PickLine can be replaced by a caller, so its result is clamped: with 3 lines, a returned
        // 5 becomes 2. All lines of the group take part, including those past the eighth that have
        // no toggle.
        m_LineID = Math.Clamp(PickLine(lines.Count), 0, lines.Count - 1);
        var line = lines[m_LineID];
        var last = LastLogin;
        last.ServerIp = line.IP;
        last.ServerPort = line.Port;
        last.ServerId = line.ID;
        last.Save();
        var mgr = GameFrameMgr.Instance;
        mgr.AddToDestroyList(this);
        mgr.CreateFrame(GameFrameType.LoginFrame);
    }

    public void AccountRegister(UIButton? sender = null) => LinksFile.Open("passport");

    /// <summary>Writes a blank last-login file at the data path.</summary>
    public static void CreateLastLoginFile(string LastLoginXML)
    {
        ConfigFile.Write(DataHost.GetPath(LastLoginXML),
        [
            [("name", "last_login_server"), ("account_password", ""), ("ip", ""), ("port", ""),
                ("server_name", ""), ("id", ""), ("line", ""), ("account_name", ""), ("save_account", "")],
        ]);
    }

    public override void Destroy()
    {
        base.Destroy();
        if (m_pLayout != null) Destroy(m_pLayout);
        m_pLayout = null;
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pLayout) && m_pLayout.ActiveSelf;

    public override void ScreenSizeChanged()
    {
        if (m_pBackground == null) return;
        var root = FrameRoot.UIRoot2D?.GetComponent<UIRoot>();
        // Falls back to the fixed screen size when there is no UIRoot to ask.
        var size = root?.ActiveSize ?? new System.Numerics.Vector2(UIRoot.ScreenWidth, UIRoot.ScreenHeight);
        m_pBackground.Width = (int)size.X;
        m_pBackground.Height = (int)size.Y;
    }
}
