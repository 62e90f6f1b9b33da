using System.Globalization;
using Client.Data;
using Client.Platform;

namespace Client.Login;

/// <summary>
/// What the client knows about the logged-in player outside the world state: the account typed at
/// login, the password (memory only, for automatic reconnection), the chosen role, the reconnection
/// switch and the last-login record; and, once a role is loaded, its automatic-play settings and
/// shout list, each in a small file of the role's folder. Main thread only.
/// </summary>
public sealed class RoleConfig
{
    public const int AUTOSHOUT_NUM = 5;

    private static readonly EAutoHandSettings[] AllSettings = BuildAll();
    private static readonly Dictionary<string, EAutoHandSettings> ByName =
        Enum.GetValues<EAutoHandSettings>().ToDictionary(e => e.ToString(), e => e, StringComparer.Ordinal);

    public static RoleConfig Instance => ClientContext.Current.RoleConfig ??= new RoleConfig();

    private string m_Password = "";

    /// <summary>The account typed at login, filtered and lower-cased; memory only.</summary>
    public string Account { get; set; } = "";

    /// <summary>The password typed at login; memory only, never written, never logged.</summary>
    public string Password { get => m_Password; set => m_Password = value ?? ""; }

    /// <summary>Name of the role chosen at role selection.</summary>
    public string Name { get; set; } = "";

    /// <summary>The version the server reported when the role loaded.</summary>
    public int GameVersion { get; set; }

    /// <summary>Automatic reconnection after a lost connection.</summary>
    public bool Reconnection { get; set; }

    /// <summary>Tools.RunTicks when the role was chosen to enter the world.</summary>
    public int EnterTick { get; set; }

    /// <summary>Relative path of the role's settings file; empty while no role is loaded.</summary>
    public string CfgName { get; private set; } = "";

    /// <summary>Relative path of the role's shout file; empty while no role is loaded.</summary>
    public string ShoutName { get; private set; } = "";

    /// <summary>The role's settings in enumeration order (the order of the file).</summary>
    public readonly SortedDictionary<EAutoHandSettings, int> m_vecSettings = new();

    public readonly List<string> ShoutList = new();

    public LastloginData LastloginArg { get; set; } = new();

    /// <summary>Loads the role's settings and shouts from its folder, creating what is missing.</summary>
    public bool Initialize(string RoleName)
    {
        var folder = RoleFolder.ConfigPath(RoleName);
        CreateDir(DataHost.GetWritePath(folder));

        m_vecSettings.Clear();
        foreach (var e in AllSettings) m_vecSettings[e] = 0;
        CfgName = folder + "cfg.xml";
        var cfg = ConfigFile.Open(DataHost.GetWritePath(CfgName));
        if (cfg == null)
        {
            foreach (var e in AllSettings) m_vecSettings[e] = GetDefaultValue(e);
        }
        else
        {
            foreach (var row in cfg.ChildNodes)
            {
                var name = XMLReader.ReadString(row, "name", "").Replace("EAH_", "", StringComparison.Ordinal);
                int value = XMLReader.ReadInt32(row, "value");
                if (!TryKey(name, out var key)) continue;
                m_vecSettings[key] = m_vecSettings.ContainsKey(key) ? value : GetDefaultValue(key);
            }
        }
        for (var e = EAutoHandSettings.MagicInterval1; e <= EAutoHandSettings.MagicInterval4; e++)
            if (m_vecSettings[e] < 100) m_vecSettings[e] = 100;
        if (m_vecSettings[EAutoHandSettings.AutoShoutInterval] < 30) m_vecSettings[EAutoHandSettings.AutoShoutInterval] = 30;
        SaveConfigFile();

        ShoutList.Clear();
        ShoutName = folder + "shout.xml";
        var shout = ConfigFile.Open(DataHost.GetWritePath(ShoutName));
        if (shout != null)
        {
            foreach (var row in shout.ChildNodes)
            {
                var text = XMLReader.ReadString(row, "value", "");
                if (text.Length > 0) ShoutList.Add(text);
            }
        }
        SaveShoutFile();
        return true;
    }

    private static bool TryKey(string name, out EAutoHandSettings key)
    {
        if (ByName.TryGetValue(name, out key)) return true;
        if (name.Length > 0 && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            key = (EAutoHandSettings)n;
            return true;
        }
        return false;
    }

    public int Get(EAutoHandSettings nIndex) => m_vecSettings.TryGetValue(nIndex, out var v) ? v : 0;

    public bool Set(EAutoHandSettings nIndex, int val)
    {
        if (!m_vecSettings.ContainsKey(nIndex)) return false;
        m_vecSettings[nIndex] = val;
        return true;
    }

    public bool Set(EAutoHandSettings nIndex, bool val) => Set(nIndex, val ? 1 : 0);

    public bool Check(EAutoHandSettings nIndex) => m_vecSettings.TryGetValue(nIndex, out var v) && v != 0;

    public static int GetDefaultValue(EAutoHandSettings nIndex) => nIndex switch
    {
        EAutoHandSettings.AutoDrugPercent => 50,
        EAutoHandSettings.AutoDrugInterval => 1000,
        EAutoHandSettings.MagicInterval1 => 15000,
        EAutoHandSettings.MagicInterval2 => 10000,
        EAutoHandSettings.MagicInterval3 => 10000,
        EAutoHandSettings.MagicInterval4 => 30000,
        EAutoHandSettings.AutoShoutInterval => 60,
        EAutoHandSettings.BOSSKey => 123,
        >= EAutoHandSettings.AutoDrugPercent and < EAutoHandSettings.Num => 0,
        _ => -1,
    };

    public bool SaveConfigFile()
    {
        if (string.IsNullOrEmpty(CfgName)) return false;
        var rows = new List<(string, string)[]>(m_vecSettings.Count);
        foreach (var (key, value) in m_vecSettings)
        {
            // A key that no member names is written as its number, so it reads back as the same key.
            var name = Enum.IsDefined(key) ? key.ToString() : ((int)key).ToString(CultureInfo.InvariantCulture);
            rows.Add([("name", name), ("value", value.ToString(CultureInfo.InvariantCulture))]);
        }
        ConfigFile.Write(DataHost.GetWritePath(CfgName), rows);
        return true;
    }

    public bool SaveShoutFile()
    {
        if (string.IsNullOrEmpty(ShoutName)) return false;
        var rows = new List<(string, string)[]>(ShoutList.Count);
        foreach (var text in ShoutList) rows.Add([("value", text)]);
        ConfigFile.Write(DataHost.GetWritePath(ShoutName), rows);
        return true;
    }

    public void PushShout(string val)
    {
        ShoutList.Add(val ?? "");
        SaveShoutFile();
    }

    public void RomoveShout(int nIndex)
    {
        if (nIndex < 0 || nIndex >= ShoutList.Count) return;
        ShoutList.RemoveAt(nIndex);
        SaveShoutFile();
    }

    public string GetShout(int nIndex) => nIndex >= 0 && nIndex < ShoutList.Count ? ShoutList[nIndex] : "";

    public int GetShoutCount() => ShoutList.Count;

    /// <summary>Forgets the loaded role (back to the login window); the login data stays.</summary>
    public void Clear()
    {
        ShoutList.Clear();
        m_vecSettings.Clear();
        CfgName = "";
        ShoutName = "";
    }

    /// <summary>At quit: releases the boss-key hotkey and drops the password from memory.</summary>
    public bool Destroy()
    {
        PlatformInterface.Instance?.DeregisterHotKey(PlatformInterface.BOSSKEYVALUE);
        m_Password = "";
        return true;
    }

    /// <summary>Creates the directory (a full path) and its missing parents.</summary>
    public static void CreateDir(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog(string.Format("CreateDir {0} failed: {1}", dir, e.Message));
        }
    }

    private static EAutoHandSettings[] BuildAll()
    {
        var all = new EAutoHandSettings[(int)EAutoHandSettings.Num];
        for (int i = 0; i < all.Length; i++) all[i] = (EAutoHandSettings)i;
        return all;
    }
}
