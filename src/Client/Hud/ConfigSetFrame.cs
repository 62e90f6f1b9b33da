using Client.Login;

namespace Client.Hud;

/// <summary>
/// The login screen's settings window: display and quality, sound and the display of names and
/// bars, without anything that needs a role (no personal switches, per-role settings, key rows,
/// shouts or drugs). OK and Apply store, apply and save; nothing is sent to the server.
/// </summary>
public class ConfigSetFrame : SettingsFrameBase
{
    public const string Layout_Name = "ConfigSetWnd_Container";

    private static readonly (string, EGameSettings)[] s_showToggles =
    [
        ("SelfName_Checkbox", EGameSettings.ShowSelfName),
        ("OtherPlayerName_Checkbox", EGameSettings.ShowOtherPlayerName),
        ("NPCName_Checkbox", EGameSettings.ShowNPCName),
        ("MonsterName_Checkbox", EGameSettings.ShowMonsterName),
        ("ChatPop_Checkbox", EGameSettings.ShowChatPop),
        ("ShowLifeBar_Checkbox", EGameSettings.ShowLifeBar),
        ("HPMPText_Checkbox", EGameSettings.ShowHPMPText),
        ("KeepCritText_Checkbox", EGameSettings.KeepCritText),
        ("Quakescreen_Checkbox", EGameSettings.ShowQuakeScreen),
        ("ShowSkillName_Checkbox", EGameSettings.ShowSkillNameFloatTip),
        ("GuildName_Checkbox", EGameSettings.ShowFactionName),
        ("ShowDynamic_Checkbox", EGameSettings.ShowDynamicName),
    ];

    private static readonly (string, string)[] s_tabs =
    [
        ("VideoSetBtn_Checkbox", "VideoPage"), ("SoundSetBtn_Checkbox", "SoundPage"), ("GameSetBtn_Checkbox", "GamePage"),
    ];

    /// <summary>Kept like the world window's; the login screen has no bag, so they stay empty.</summary>
    public readonly List<int> m_vecComboDrugPercent = new();
    public readonly List<int> m_vecComboDrugInterval = new();

    protected override string LayoutName => Layout_Name;
    protected override (string Name, EGameSettings Key)[] ShowToggleNames => s_showToggles;
    protected override (string Tab, string Page)[] TabNames => s_tabs;

    public override void Initialize() => ReloadUI();

    public void ReloadUI()
    {
        DestroyLayout();
        if (!BuildShared()) return;
        SettingsToUI();
        if (m_pWnd != null) m_pWnd.SetActive(true);
        SelectTab("VideoSetBtn_Checkbox");
        BindShared();
        SetActive(m_pAutoTest, false);
        SetActive(m_pDefaultKey, false);
    }

    /// <summary>3 sound, 2 graphics, any other value the game page.</summary>
    public void SetShowPage(int aIndex) => SelectTab(aIndex switch
    {
        3 => "SoundSetBtn_Checkbox",
        2 => "VideoSetBtn_Checkbox",
        _ => "GameSetBtn_Checkbox",
    });

    public override bool SettingsToUI()
    {
        if (!IsVisible()) return false;
        SharedSettingsToUI();
        return true;
    }

    /// <summary>The controls into the store, then the key file (which stays unwritten until the world was entered once).</summary>
    public override bool UIToSettings()
    {
        if (m_pWnd == null) return false;
        SharedUIToSettings();
        GameInputMap.Instance.SaveToFile();
        return true;
    }

    public override void ApplySettings() => ApplyClientSettings();
}
