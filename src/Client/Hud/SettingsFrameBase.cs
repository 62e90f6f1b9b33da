using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Roles;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// What the world's settings window and the login screen's smaller twin share: the display,
/// quality, sound and name-display controls, their reading from and writing to <see cref="GameSet"/>,
/// and the OK / Apply / Cancel sequences. Edits stay in the controls until OK or Apply; Cancel and
/// Close throw away the key edits and put the quality level back.
/// </summary>
public abstract class SettingsFrameBase : Client.Frames.GameFrame
{
    /// <summary>A second Apply this soon after the previous one is ignored (a double click).</summary>
    public const int ApplyDebounceMs = 100;
    public const int QualityCount = 6;
    // The smallest window the layouts still fit (the design area at 800 units wide).
    public const int MinWidth = 800;
    public const int MinHeight = 600;

    protected static readonly string[] PanelNames =
    [
        "CombatRightPanel", "GameRightPanel", "VideoRightPanel", "SoundRightPanel", "ChatRightPanel",
        "gameoptScrollViewPanel", "gamesetScrollViewPanel", "videosetScrollViewPanel", "ChatScroll View",
    ];

    public readonly List<tagComboWHB> m_vecComboWHB = new();
    public readonly List<DisplayMode> m_listMode = new();
    public readonly List<tagMultiSampleCfg> m_vecComboMultiSample = new();
    public int m_nSelectWHB;
    public int m_nSelectWindowed;
    public int m_nSelectMultiSample;
    public tagDWPlayerPersonalSet m_curPersonalSet = new();
    public int m_dwLastApplyTime;
    // The first Apply of the window always counts, however early in the run it comes.
    private bool m_bApplied;
    // The player picked a resolution or window mode: only then does the window change size, so that
    // an OK for the volume never moves a window whose stored mode is not in the list.
    private bool m_bDisplayChosen;

    protected GameObject? m_pWnd;
    protected UIPopupList? m_pDPI, m_pWindowed, m_pMultiSample;
    protected UIToggle? m_pVerSynch, m_pMusic, m_pSound;
    protected readonly UIToggle?[] m_pQuality = new UIToggle?[QualityCount];
    protected UISlider? m_pEffectDetail, m_pRoleView, m_pCameraDist, m_pMusicVolume, m_pSoundVolume;
    protected UIButton? m_pOk, m_pApply, m_pCancel, m_pClose, m_pAutoTest, m_pDefaultKey;
    protected readonly List<(UIToggle Toggle, EGameSettings Key)> m_ShowToggles = new();
    protected readonly List<(UIToggle Tab, GameObject? Page)> m_Tabs = new();

    /// <summary>The layout asset of the window.</summary>
    protected abstract string LayoutName { get; }

    /// <summary>The name and bar toggles of this window and the settings they stand for.</summary>
    protected abstract (string Name, EGameSettings Key)[] ShowToggleNames { get; }

    /// <summary>The page tabs of this window, each with the page object it shows.</summary>
    protected abstract (string Tab, string Page)[] TabNames { get; }

    /// <summary>The window's layout root (null before it is built or after it is destroyed).</summary>
    public GameObject? Layout => m_pWnd;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        Hide();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (!EngineObject.IsAlive(m_pWnd)) return;
        m_pWnd.SetActive(visible);
        if (visible) SettingsToUI();
    }

    public override void Destroy()
    {
        base.Destroy();
        DestroyLayout();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }

    /// <summary>Drops the layout, the choice lists and the selections; the screen's modes stay.</summary>
    protected virtual void DestroyLayout()
    {
        if (m_pWnd != null) Destroy(m_pWnd);
        m_pWnd = null;
        pViewList.Clear();
        pSubView.Clear();
        m_vecComboWHB.Clear();
        m_vecComboMultiSample.Clear();
        m_ShowToggles.Clear();
        m_Tabs.Clear();
        m_nSelectWHB = m_nSelectWindowed = m_nSelectMultiSample = 0;
    }

    protected void Hide()
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(false);
    }

    // ------------------------------------------------------------------ building

    /// <summary>Instantiates the layout, registers its panels and finds the shared controls; false without a layout.</summary>
    protected bool BuildShared()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return false;
        CollectComponents(m_pWnd.Transform, true);
        var panels = new UIPanel?[PanelNames.Length];
        // The scroll panels of every page of either variant; the login-time layout has fewer pages.
        for (int i = 0; i < PanelNames.Length; i++) panels[i] = Optional<UIPanel>(PanelNames[i]);
        AddToWndList(m_pWnd, panels);

        foreach (var (tab, page) in TabNames)
        {
            var t = Require<UIToggle>(tab);
            if (t is null) continue;
            t.GameObject.SetActive(true);
            m_Tabs.Add((t, Require<GameObject>(page)));
            // The page follows its tab from the start; the page handlers come later.
            t.Changed += _ => SyncPages();
        }

        m_pOk = Require<UIButton>("ok_Button");
        m_pApply = Require<UIButton>("apply_Button");
        m_pCancel = Require<UIButton>("cancel_Button");
        m_pClose = Require<UIButton>("Close_Button");
        m_pAutoTest = Require<UIButton>("autotest_Button");
        m_pDefaultKey = Require<UIButton>("defaultkey_Button");

        m_pDPI = Require<UIPopupList>("DPI_PopupList");
        m_pWindowed = Require<UIPopupList>("Windowed_PopupList");
        m_pMultiSample = Require<UIPopupList>("MultiSample_PopupList");
        m_pVerSynch = Require<UIToggle>("VerSynch_Checkbox");
        for (int i = 0; i < QualityCount; i++) m_pQuality[i] = Require<UIToggle>("Quality" + i.ToString(CultureInfo.InvariantCulture));
        m_pEffectDetail = Require<UISlider>("EffectDetail_Slider");
        m_pRoleView = Require<UISlider>("RoleView_Slider");
        m_pCameraDist = Require<UISlider>("CameraDIst_Slider");
        m_pMusic = Require<UIToggle>("MusicCheck_Checkbox");
        m_pMusicVolume = Require<UISlider>("MusicVolume_Slider");
        m_pSound = Require<UIToggle>("SoundCheck_Checkbox");
        m_pSoundVolume = Require<UISlider>("SoundVolume_Slider");
        foreach (var s in new[] { m_pEffectDetail, m_pRoleView })
        {
            if (s is null) continue;
            s.NumberOfSteps = 5;
            s.Value = 1;
        }
        if (m_pMusicVolume != null) m_pMusicVolume.Value = 1;
        if (m_pSoundVolume != null) m_pSoundVolume.Value = 1;
        foreach (var (name, key) in ShowToggleNames)
            if (Require<UIToggle>(name) is { } t) m_ShowToggles.Add((t, key));

        BuildDisplayModeList();
        m_pMultiSample?.Clear();
        m_vecComboMultiSample.Clear();
        m_vecComboMultiSample.Add(new tagMultiSampleCfg(EMultisampleType.EMT_None, StringTable.Instance["Close"]));
        // Only the levels the window can be made with: offering 2x where only 4x exists would lie.
        foreach (var level in new[] { EMultisampleType.EMT_2x, EMultisampleType.EMT_4x, EMultisampleType.EMT_8x })
            if (QualitySettings.AntiAliasingLevels.Contains((int)level))
                m_vecComboMultiSample.Add(new tagMultiSampleCfg(level, ((int)level).ToString(CultureInfo.InvariantCulture) + "x"));
        for (int i = 0; i < m_vecComboMultiSample.Count; i++) m_pMultiSample?.AddItem(m_vecComboMultiSample[i].strShowText, i);
        return true;
    }

    /// <summary>The shared handlers: the buttons, the three display lists and the camera slider.</summary>
    protected void BindShared()
    {
        if (m_pClose != null) m_pClose.Clicked += OnCancelClick;
        if (m_pCancel != null) m_pCancel.Clicked += OnCancelClick;
        if (m_pOk != null) m_pOk.Clicked += OnOkClick;
        if (m_pApply != null) m_pApply.Clicked += OnApplyClick;
        if (m_pAutoTest != null) m_pAutoTest.Clicked += OnAutoTestClick;
        if (m_pDefaultKey != null) m_pDefaultKey.Clicked += OnDefaultKeyClick;
        if (m_pDPI != null) m_pDPI.SelectionChanged += p => { m_nSelectWHB = p.Data is int i ? i : -1; m_bDisplayChosen = true; };
        if (m_pWindowed != null) m_pWindowed.SelectionChanged += p => { m_nSelectWindowed = p.Data is int i ? i : -1; m_bDisplayChosen = true; };
        if (m_pMultiSample != null) m_pMultiSample.SelectionChanged += p => m_nSelectMultiSample = p.Data is int i ? i : -1;
        if (m_pCameraDist != null) m_pCameraDist.Changed += OnCameraDistChange;
        foreach (var (tab, _) in m_Tabs) tab.Changed += OnTabChange;
    }

    /// <summary>Shows each tab's page while the tab is on.</summary>
    protected void SyncPages()
    {
        foreach (var (tab, page) in m_Tabs)
            if (EngineObject.IsAlive(page)) page.SetActive(tab.Value);
    }

    /// <summary>Turns a tab on (the others off) and shows its page.</summary>
    protected void SelectTab(string name)
    {
        foreach (var (tab, _) in m_Tabs)
            if (tab.GameObject.Name != name && tab.Value) tab.Set(false, false);
        foreach (var (tab, _) in m_Tabs)
            if (tab.GameObject.Name == name) tab.Value = true;
        SyncPages();
    }

    /// <summary>A tab turned on: the page-specific buttons follow it.</summary>
    protected virtual void OnTabChange(UIToggle tab)
    {
        if (!tab.Value) return;
        SetActive(m_pAutoTest, false);
        SetActive(m_pDefaultKey, false);
        if (tab.GameObject.Name == "VideoSetBtn_Checkbox") SetActive(m_pAutoTest, true);
    }

    protected static void SetActive(Component? c, bool on)
    {
        if (c != null && EngineObject.IsAlive(c)) c.GameObject.SetActive(on);
    }

    /// <summary>
    /// Fills the resolution and window-mode lists: the screen's modes of at least 800 × 600 at 32
    /// bits, each size and rate once, and the window's own size where the screen's list lacks it.
    /// </summary>
    public void BuildDisplayModeList()
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        m_vecComboWHB.Clear();
        if (m_listMode.Count == 0)
        {
            foreach (var r in Screen.Resolutions)
            {
                int hz = r.RefreshRateDenominator == 0 ? r.RefreshRateNumerator : r.RefreshRateNumerator / r.RefreshRateDenominator;
                var last = m_listMode.Count > 0 ? m_listMode[^1] : null;
                if (last != null && last.Width == r.Width && last.Height == r.Height) { last.RefreshRate = hz; continue; }
                m_listMode.Add(new DisplayMode { Width = r.Width, Height = r.Height, RefreshRate = hz, Format = EPixelFormat.EPF_A8R8G8B8 });
            }
        }
        foreach (var m in m_listMode)
        {
            if (m.Width < MinWidth || m.Height < MinHeight) continue;
            int bpp = DisplayMode.PixelFormatToBpp(m.Format);
            if (bpp != 32) continue;
            if (m_vecComboWHB.Exists(c => c.dwPelsWidth == m.Width && c.dwPelsHeight == m.Height && c.dwBitsPerPel == bpp && c.dwHZ == m.RefreshRate)) continue;
            m_vecComboWHB.Add(new tagComboWHB { dwPelsWidth = m.Width, dwPelsHeight = m.Height, dwBitsPerPel = bpp, dwHZ = m.RefreshRate, eFormat = m.Format });
        }
        AddWindowSize();
        if (m_pDPI != null)
        {
            m_pDPI.Clear();
            for (int i = 0; i < m_vecComboWHB.Count; i++)
                m_pDPI.AddItem(string.Format(CultureInfo.InvariantCulture, "{0} x {1}", m_vecComboWHB[i].dwPelsWidth, m_vecComboWHB[i].dwPelsHeight), i);
        }
        if (m_pWindowed != null)
        {
            m_pWindowed.Clear();
            for (int i = 0; i < 3; i++) m_pWindowed.AddItem(StringTable.Instance["Setting_Window" + i.ToString(CultureInfo.InvariantCulture)], i);
        }
    }

    // A window opened at a size of its own (a command-line size, a dragged edge) can be kept: its
    // size is offered in its place by area, at the rate of the screen's last mode.
    private void AddWindowSize()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w < MinWidth || h < MinHeight || m_vecComboWHB.Exists(c => c.dwPelsWidth == w && c.dwPelsHeight == h)) return;
        int hz = m_listMode.Count > 0 ? m_listMode[^1].RefreshRate : 60;
        int at = m_vecComboWHB.FindIndex(c => (long)c.dwPelsWidth * c.dwPelsHeight > (long)w * h);
        var entry = new tagComboWHB { dwPelsWidth = w, dwPelsHeight = h, dwBitsPerPel = 32, dwHZ = hz, eFormat = EPixelFormat.EPF_A8R8G8B8 };
        if (at < 0) m_vecComboWHB.Add(entry);
        else m_vecComboWHB.Insert(at, entry);
    }

    /// <summary>
    /// The resolution entry to show: the window's real size (at the stored rate where both are
    /// offered), else the stored mode, else the first.
    /// </summary>
    private int ShownResolution(GameSet set)
    {
        int w = Screen.Width, h = Screen.Height;
        int hz = set.GetInt(EGameSettings.DisplayFrequency);
        int found = m_vecComboWHB.FindIndex(c => c.dwPelsWidth == w && c.dwPelsHeight == h && c.dwHZ == hz);
        if (found < 0) found = m_vecComboWHB.FindIndex(c => c.dwPelsWidth == w && c.dwPelsHeight == h);
        if (found < 0)
            found = m_vecComboWHB.FindIndex(c => c.dwPelsWidth == set.GetInt(EGameSettings.PelsWidth) && c.dwPelsHeight == set.GetInt(EGameSettings.PelsHeight)
                && c.dwBitsPerPel == set.GetInt(EGameSettings.BitsPerPel) && c.dwHZ == hz);
        return found < 0 ? 0 : found;
    }

    /// <summary>The anti-aliasing entry to show: the stored level, or for a level the window cannot make, the one it was made with instead.</summary>
    private int ShownMultiSample(int stored)
    {
        int exact = m_vecComboMultiSample.FindIndex(c => (int)c.eLevel == stored);
        if (exact >= 0 || stored <= 0) return exact;
        int above = m_vecComboMultiSample.FindIndex(c => (int)c.eLevel >= stored);
        if (above >= 0) return above;
        return m_vecComboMultiSample.Count > 1 ? m_vecComboMultiSample.Count - 1 : -1;
    }

    // ------------------------------------------------------------------ controls and stores

    /// <summary>Sets the shared controls from <see cref="GameSet"/>.</summary>
    protected void SharedSettingsToUI()
    {
        var set = GameSet.Instance;
        m_bDisplayChosen = false;
        if (m_pDPI != null && m_vecComboWHB.Count > 0)
        {
            m_nSelectWHB = ShownResolution(set);
            m_pDPI.Select(m_nSelectWHB, false);
        }
        else m_nSelectWHB = -1;
        int windowed = set.GetInt(EGameSettings.Windowed);
        m_nSelectWindowed = windowed is >= 0 and < 3 ? windowed : -1;
        if (m_nSelectWindowed >= 0) m_pWindowed?.Select(m_nSelectWindowed, false);
        int ms = ShownMultiSample(set.GetInt(EGameSettings.MultiSampleType));
        if (ms >= 0)
        {
            m_nSelectMultiSample = ms;
            m_pMultiSample?.Select(ms, false);
        }
        m_pVerSynch?.Set(set.GetInt(EGameSettings.VerSynch) != 0, false);
        ShowQuality(set.GetInt(EGameSettings.QualityLevel));
        if (m_pEffectDetail != null) m_pEffectDetail.Value = set.GetInt(EGameSettings.EffectDetail) * 0.25f;
        if (m_pRoleView != null) m_pRoleView.Value = set.GetInt(EGameSettings.RoleView) * 0.25f;
        if (m_pCameraDist != null && SettingsWorld.LocalPlayer() is { } lp) m_pCameraDist.Value = lp.CameraDistRate;
        m_pMusic?.Set(set.GetInt(EGameSettings.Music) == 1, false);
        if (m_pMusicVolume != null) m_pMusicVolume.Value = set.GetInt(EGameSettings.MusicVolume) / 100f;
        m_pSound?.Set(set.GetInt(EGameSettings.SoundEffect) == 1, false);
        if (m_pSoundVolume != null) m_pSoundVolume.Value = set.GetInt(EGameSettings.SoundEffectVolume) / 100f;
        foreach (var (t, key) in m_ShowToggles) t.Set(set.GetInt(key) != 0, false);
    }

    /// <summary>Writes the shared controls into <see cref="GameSet"/>.</summary>
    protected void SharedUIToSettings()
    {
        var set = GameSet.Instance;
        if (m_nSelectWHB >= 0 && m_nSelectWHB < m_vecComboWHB.Count)
        {
            var c = m_vecComboWHB[m_nSelectWHB];
            set.Set(EGameSettings.PelsWidth, c.dwPelsWidth);
            set.Set(EGameSettings.PelsHeight, c.dwPelsHeight);
            set.Set(EGameSettings.BitsPerPel, c.dwBitsPerPel);
            set.Set(EGameSettings.DisplayFrequency, c.dwHZ);
        }
        if (m_nSelectWindowed is >= 0 and < 3) set.Set(EGameSettings.Windowed, m_nSelectWindowed);
        if (m_nSelectMultiSample >= 0 && m_nSelectMultiSample < m_vecComboMultiSample.Count)
        {
            set.Set(EGameSettings.MultiSampleType, (int)m_vecComboMultiSample[m_nSelectMultiSample].eLevel);
            QualitySettings.AntiAliasing = set.GetInt(EGameSettings.MultiSampleType);
        }
        if (m_pVerSynch != null)
        {
            set.Set(EGameSettings.VerSynch, m_pVerSynch.Value);
            QualitySettings.VSyncCount = set.GetInt(EGameSettings.VerSynch);
        }
        int quality = Array.FindIndex(m_pQuality, t => t != null && t.Value);
        if (quality >= 0)
        {
            set.Set(EGameSettings.QualityLevel, quality);
            set.Set(EGameSettings.DrawGrass, quality > 2);
        }
        if (m_pEffectDetail != null) set.Set(EGameSettings.EffectDetail, Steps(m_pEffectDetail.Value));
        // The roles' view-distance level is 0 to 4, like every other five-step setting.
        if (m_pRoleView != null) set.Set(EGameSettings.RoleView, Steps(m_pRoleView.Value));
        if (m_pMusic != null) set.Set(EGameSettings.Music, m_pMusic.Value);
        if (m_pMusicVolume != null) set.Set(EGameSettings.MusicVolume, Percent(m_pMusicVolume.Value));
        if (m_pSound != null) set.Set(EGameSettings.SoundEffect, m_pSound.Value);
        if (m_pSoundVolume != null) set.Set(EGameSettings.SoundEffectVolume, Percent(m_pSoundVolume.Value));
        foreach (var (t, key) in m_ShowToggles) set.Set(key, t.Value);
    }

    // Rounded, not truncated: a stored 57 shows as 0.57, whose float times 100 is just under 57.
    private static int Steps(float v) => Math.Clamp((int)MathF.Round(v * 4), 0, 4);
    private static int Percent(float v) => Math.Clamp((int)MathF.Round(v * 100), 0, 100);

    /// <summary>Turns on the quality toggle of a level (the others off).</summary>
    protected void ShowQuality(int level)
    {
        for (int i = 0; i < QualityCount; i++) m_pQuality[i]?.Set(i == level, false);
    }

    public abstract bool SettingsToUI();
    public abstract bool UIToSettings();
    public abstract void ApplySettings();

    /// <summary>
    /// Applies every client setting, then, when the player picked a resolution or window mode, the
    /// stored display mode: the window's size and full screen follow the two lists.
    /// </summary>
    protected void ApplyClientSettings()
    {
        GameSet.Instance.ApplyAll();
        if (!m_bDisplayChosen) return;
        m_bDisplayChosen = false;
        ApplyDisplayMode();
    }

    /// <summary>Window mode 0 is a window; 1 (full screen) and 2 (full-screen window) fill the screen.</summary>
    public static bool IsFullScreenMode(int windowed) => GameSet.IsFullScreenMode(windowed);

    /// <summary>Asks the screen for the stored mode when it differs from the current one.</summary>
    public static void ApplyDisplayMode()
    {
        var set = GameSet.Instance;
        int w = set.GetInt(EGameSettings.PelsWidth), h = set.GetInt(EGameSettings.PelsHeight);
        bool full = IsFullScreenMode(set.GetInt(EGameSettings.Windowed));
        if (w <= 0 || h <= 0) return;
        if (w == Screen.Width && h == Screen.Height && full == Screen.FullScreen) return;
        Screen.SetResolution(w, h, full);
    }

    // ------------------------------------------------------------------ buttons

    public void OnOkClick(UIButton? sender = null)
    {
        Commit();
        Hide();
    }

    public void OnApplyClick(UIButton? sender = null)
    {
        int now = Tools.RunTicks;
        if (m_bApplied && now - m_dwLastApplyTime <= ApplyDebounceMs) return;
        Commit();
        m_dwLastApplyTime = now;
        m_bApplied = true;
    }

    private void Commit()
    {
        UIToSettings();
        ApplySettings();
        GameSet.Instance.SaveAll();
        RoleConfig.Instance.SaveConfigFile();
        GameInputMap.Instance.Save();
    }

    /// <summary>Cancel and Close: the key edits are undone and the stored quality level comes back; the rest stays.</summary>
    public void OnCancelClick(UIButton? sender = null)
    {
        GameInputMap.Instance.Recover();
        var set = GameSet.Instance;
        int level = set.GetInt(EGameSettings.QualityLevel);
        ShowQuality(level);
        QualitySettings.SetQualityLevel(level);
        WorldPorts.WhileOpen<IWorldSettings>()?.SetDrawGrass(set.GetBool(EGameSettings.DrawGrass));
        Hide();
    }

    /// <summary>For a layout that binds its close button directly: undo the key edits and hide.</summary>
    public void OnCloseClick(UIButton? sender = null)
    {
        GameInputMap.Instance.Recover();
        Hide();
    }

    public void OnAutoTestClick(UIButton? sender = null)
    {
        GameSet.Instance.BuildDefaultGraphicSettings();
        SettingsToUI();
    }

    public virtual void OnDefaultKeyClick(UIButton? sender = null) => GameInputMap.Instance.RecoverDefault();

    private void OnCameraDistChange(UIProgressBar slider)
    {
        if (SettingsWorld.LocalPlayer() is { } lp) lp.CameraDistRate = slider.Value;
    }
}
