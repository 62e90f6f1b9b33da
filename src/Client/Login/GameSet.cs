using System.Globalization;
using System.Reflection;
using System.Text;
using System.Xml;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Platform;
using Engine.Core;

namespace Client.Login;

public sealed class GameSet
{
    public const int MAX_MUSIC_VOLUME = 100;
    public const int MAX_SOUND_VOLUME = 100;

    // The table order: the order of ApplyAll and of the saved file.
    private static readonly EGameSettings[] TableOrder = BuildOrder();

    private static readonly Dictionary<string, EGameSettings> ByName =
        Enum.GetValues<EGameSettings>().ToDictionary(e => e.ToString(), e => e, StringComparer.Ordinal);

    private static readonly XmlReaderSettings SalvageSettings = new()
    {
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    public static GameSet Instance => ClientContext.Current.GameSet ??= new GameSet();

    public readonly OrderedDictionary<EGameSettings, int> m_vecSettings = new();
    public string m_szFilename = "config/clientcfg.xml";
    public int m_dwPixelShaderVersion;
    public string? m_strPixelShaderVersion;

    // The world acts on a setting while it is open; until then the value is only stored.
    private static IWorldSettings? World => WorldPorts.WhileOpen<IWorldSettings>();

    /// <summary>The code that opens the consoles; null in a build without one (the consoles stay closed).</summary>
    public static int? ConsoleAccessCode { get; } = ReadAccessCode();

    public bool AllowConsole => ConsoleAccessCode is { } code && GetInt(EGameSettings.Console) == code;
    public bool AllowGMConsole => ConsoleAccessCode is { } code && GetInt(EGameSettings.GmConsole) == code;

    public bool Initialize()
    {
        m_vecSettings.Clear();
        foreach (var e in TableOrder) m_vecSettings.Add(e, BuiltIn(e));
        m_dwPixelShaderVersion = ShaderLevel(PlatformInterface.GraphicsDeviceVersion);
        Load();
        ApplyAll();
        return true;
    }

    /// <summary>
    /// Reads the file over the table. A damaged file (not XML, cut short, a value that is not a
    /// number) keeps the built-in value of whatever cannot be read, is copied beside itself as
    /// "clientcfg.xml.damaged" and is reported in one log line; everything readable still counts.
    /// </summary>
    public bool Load()
    {
        var path = DataHost.GetPath(m_szFilename);
        string? damage = null;
        if (File.Exists(path))
        {
            byte[]? bytes = null;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DataHost.WriteLog(string.Format("OpenXmlDoc {0}.xml failed!", path) + " " + e.Message);
            }
            if (bytes != null) damage = ReadRows(bytes);
            if (damage != null) ReportDamage(path, damage);
        }
        Clamp(EGameSettings.FarView, 0, 4);
        Clamp(EGameSettings.EffectDetail, 0, 4);
        Clamp(EGameSettings.RoleView, 0, 4);
        // A negative music volume would reach the audio as a negative gain: keep it within its range.
        Clamp(EGameSettings.MusicVolume, 0, MAX_MUSIC_VOLUME);
        if (GetInt(EGameSettings.SoundEffectVolume) > MAX_SOUND_VOLUME) Set(EGameSettings.SoundEffectVolume, MAX_SOUND_VOLUME);
        for (var e = EGameSettings.MM_ShowNatuRes; e <= EGameSettings.MM_ShowTeammate; e++) Set(e, 1);
        return true;
    }

    public void ApplyAll()
    {
        foreach (var e in TableOrder)
            if (m_vecSettings.ContainsKey(e)) ApplySet(e);
    }

    public bool ApplySet(EGameSettings nIndex)
    {
        int v = GetInt(nIndex);
        switch (nIndex)
        {
            case EGameSettings.FarView: World?.SetMapViewDist(v); break;
            case EGameSettings.RoleView: World?.SetRoleViewDistLevel(v); break;
            case EGameSettings.QualityLevel: QualitySettings.SetQualityLevel(v); break;
            case EGameSettings.DrawGrass: World?.SetDrawGrass(v != 0); break;
            case EGameSettings.Music:
            case EGameSettings.MusicVolume:
                AudioSys.Instance.SetSystemMusicVolume(GetInt(EGameSettings.Music) == 1 ? GetInt(EGameSettings.MusicVolume) / 100f : 0f);
                break;
            case EGameSettings.SoundEffect:
            case EGameSettings.SoundEffectVolume:
                AudioSys.Instance.SetSystemSoundVolume(GetInt(EGameSettings.SoundEffect) == 1 ? GetInt(EGameSettings.SoundEffectVolume) / 100f : 0f);
                break;
            case EGameSettings.ShowFactionName: World?.UpdateHeadLabels(); break;
        }
        return true;
    }

    /// <summary>Writes the whole table, in table order, replacing the file only once the new one is complete.</summary>
    public bool SaveAll()
    {
        var root = new XMLNode("root");
        foreach (var (e, v) in m_vecSettings)
            root.AppendChild(new XMLNode("item").SetAttribute("name", e.ToString()).SetAttribute("value", v.ToString(CultureInfo.InvariantCulture)));
        try
        {
            XMLReader.SaveXmlDocToStreaming(root, m_szFilename);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog("Save " + m_szFilename + " failed! " + e.Message);
            return false;
        }
    }

    public int GetInt(EGameSettings nIndex) => m_vecSettings.TryGetValue(nIndex, out var v) ? v : 0;

    public bool GetBool(EGameSettings nIndex) => m_vecSettings.TryGetValue(nIndex, out var v) && v != 0;

    /// <summary>Stores a value of a member in the table; neither applies nor saves.</summary>
    public bool Set(EGameSettings nIndex, int val)
    {
        if (!m_vecSettings.ContainsKey(nIndex)) return false;
        m_vecSettings[nIndex] = val;
        return true;
    }

    public bool Set(EGameSettings nIndex, bool val) => Set(nIndex, val ? 1 : 0);

    public static int GetDefaultValue(EGameSettings nIndex) => nIndex switch
    {
        EGameSettings.PelsWidth => 1920,
        EGameSettings.PelsHeight => 1080,
        EGameSettings.BitsPerPel => 32,
        EGameSettings.DisplayFrequency => 60,
        EGameSettings.MultiSampleType => 2,
        EGameSettings.Windowed => 3,
        EGameSettings.FarView or EGameSettings.RoleView or EGameSettings.EffectDetail => 4,
        EGameSettings.QualityLevel => 2,
        EGameSettings.MusicVolume or EGameSettings.SoundEffectVolume => 50,
        EGameSettings.DrawGrass or EGameSettings.Music or EGameSettings.SoundEffect => 1,
        EGameSettings.ShowSelfName or EGameSettings.ShowOtherPlayerName or EGameSettings.ShowFactionName
            or EGameSettings.ShowMonsterName or EGameSettings.ShowDynamicName => 1,
        >= EGameSettings.ShowChatPop and <= EGameSettings.ShowQuakeScreen => 1,
        >= EGameSettings.MM_ShowNatuRes and <= EGameSettings.MM_ShowTeammate => 1,
        _ => 0,
    };

    /// <summary>The display part (members 0 to 29) back to its defaults; neither applies nor saves.</summary>
    public void BuildDefaultGraphicSettings()
    {
        for (var e = EGameSettings.PelsWidth; e <= EGameSettings.ShowGroundItem; e++) m_vecSettings[e] = GetDefaultValue(e);
    }

    public bool Destroy()
    {
        m_vecSettings.Clear();
        return true;
    }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>
    /// One member's value as a settings file at <paramref name="path"/> stores it, read before the
    /// platform layer exists (the desktop window needs its multisampling before it opens); null when
    /// the file, the row or its number is missing or unreadable. The full load reports the damage.
    /// </summary>
    public static int? StoredValue(string path, EGameSettings member) =>
        StoredValues(path) is { } stored && stored.TryGetValue(member, out var v) ? v : null;

    /// <summary>
    /// Every row of a settings file that names a setting and holds a number (a later row wins), read
    /// in one pass for what start-up needs before the settings are loaded; null when the file is
    /// missing, unreadable or not a settings file.
    /// </summary>
    public static Dictionary<EGameSettings, int>? StoredValues(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var root = XMLReader.Parse(File.ReadAllBytes(path));
            if (root.Name != "root") return null;
            var found = new Dictionary<EGameSettings, int>();
            foreach (var row in root.ChildNodes)
                if (TryMember(row.GetAttribute("name") ?? "", out var e)
                    && int.TryParse(row.GetAttribute("value"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    found[e] = v;
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException) { return null; }
    }

    /// <summary>
    /// The window a settings file asks for at start-up: the size the settings window stored and full
    /// screen for its full-screen modes. Null when the file stores no size (the caller keeps its
    /// default); a stored size no window can take is also null, with the reason in <paramref name="refused"/>.
    /// </summary>
    public static (int Width, int Height, bool FullScreen)? StoredWindow(string path, out string? refused) =>
        StoredWindow(StoredValues(path), out refused);

    /// <summary>The same, from values already read with <see cref="StoredValues"/>.</summary>
    public static (int Width, int Height, bool FullScreen)? StoredWindow(IReadOnlyDictionary<EGameSettings, int>? stored, out string? refused)
    {
        refused = null;
        if (stored is null || !stored.TryGetValue(EGameSettings.PelsWidth, out var w) || !stored.TryGetValue(EGameSettings.PelsHeight, out var h)) return null;
        if (w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
        {
            refused = string.Format(CultureInfo.InvariantCulture, "the stored window size {0}x{1} is outside {2} to {3}", w, h, MinWindowSide, MaxWindowSide);
            return null;
        }
        return (w, h, IsFullScreenMode(stored.GetValueOrDefault(EGameSettings.Windowed)));
    }

    /// <summary>Window mode 0 is a window; 1 (full screen) and 2 (full-screen window) fill the screen.</summary>
    public static bool IsFullScreenMode(int windowed) => windowed is 1 or 2;

    /// <summary>The sides a desktop window can be opened with.</summary>
    public const int MinWindowSide = 64, MaxWindowSide = 16384;

    /// <summary>Applies every readable row; returns what was wrong with the file, or null when nothing was.</summary>
    private string? ReadRows(byte[] bytes)
    {
        XMLNode? root = null;
        string? damage = null;
        try { root = XMLReader.Parse(bytes); }
        catch (XmlException e) { damage = e.Message; }

        if (root != null)
        {
            if (root.Name != "root") return "its top element is <" + root.Name + ">, not <root>";
            foreach (var row in root.ChildNodes) damage = ReadRow(row.GetAttribute("name"), row.GetAttribute("value")) ?? damage;
            return damage;
        }
        // Not a whole document: keep the rows that came before the damage.
        Salvage(bytes, ref damage);
        return damage;
    }

    private void Salvage(byte[] bytes, ref string? damage)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = XmlReader.Create(ms, SalvageSettings);
            bool inRoot = false;
            while (r.Read())
            {
                if (r.NodeType != XmlNodeType.Element) continue;
                if (r.Depth == 0) { inRoot = r.Name == "root"; continue; }
                if (!inRoot || r.Depth != 1) continue;
                ReadRow(r.GetAttribute("name"), r.GetAttribute("value"));
            }
        }
        catch (XmlException) { /* the rows before this point have been read */ }
    }

    /// <summary>One row; returns a description when its value cannot be read (the member then keeps its value).</summary>
    private string? ReadRow(string? name, string? value)
    {
        if (!TryMember(name ?? "", out var e) || !m_vecSettings.ContainsKey(e)) return null;
        if (value == null) return "no value for " + name;
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return "value \"" + value + "\" of " + name + " is not a number";
        m_vecSettings[e] = v;
        return null;
    }

    /// <summary>A member by its exact name, or by its value written as a decimal number.</summary>
    private static bool TryMember(string name, out EGameSettings e)
    {
        if (ByName.TryGetValue(name, out e)) return true;
        if (name.Length > 0 && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined((EGameSettings)n))
        {
            e = (EGameSettings)n;
            return true;
        }
        return false;
    }

    private static void ReportDamage(string path, string why)
    {
        // The readable settings stay in use, so the file stays too and a copy is kept aside.
        var kept = AtomicFile.KeepCopy(path, ".damaged", out var error)
            ? "kept a copy as " + Path.GetFileName(path) + ".damaged"
            : "no copy kept (" + error + ")";
        DataHost.WriteLog(string.Format("OpenXmlDoc {0}.xml failed!", path) + " " + why + "; " + kept + "; unreadable settings keep their defaults");
    }

    private void Clamp(EGameSettings e, int min, int max)
    {
        if (m_vecSettings.TryGetValue(e, out var v)) m_vecSettings[e] = Math.Clamp(v, min, max);
    }

    // ---- fixed facts --------------------------------------------------------------------------

    private static int BuiltIn(EGameSettings e) => e switch
    {
        EGameSettings.PelsWidth => 1920,
        EGameSettings.QualityLevel => 2,
        _ => 0,
    };

    private static EGameSettings[] BuildOrder()
    {
        var order = new List<EGameSettings>(44);
        void Range(int from, int to) { for (int i = from; i <= to; i++) order.Add((EGameSettings)i); }
        Range(0, 3);
        order.Add(EGameSettings.QualityLevel);
        Range(4, 11);
        Range(13, 20);
        Range(24, 30);
        Range(21, 23);
        Range(31, 43);
        return [.. order];
    }

    /// <summary>"3.3 Mesa ..." gives 33; 0 when the version text names no number.</summary>
    private static int ShaderLevel(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var digits = new StringBuilder();
        foreach (var c in version)
        {
            if (char.IsDigit(c)) digits.Append(c);
            else if (c == '.' && digits.Length > 0 && !digits.ToString().Contains('.')) digits.Append(c);
            else if (digits.Length > 0) break;
        }
        var parts = digits.ToString().Split('.');
        int major = parts.Length > 0 && int.TryParse(parts[0], out var a) ? a : 0;
        int minor = parts.Length > 1 && parts[1].Length > 0 && int.TryParse(parts[1][..1], out var b) ? b : 0;
        return major * 10 + minor;
    }

    private static int? ReadAccessCode()
    {
        foreach (var a in typeof(GameSet).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "ConsoleAccessCode" && int.TryParse(a.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) return code;
        return null;
    }
}
