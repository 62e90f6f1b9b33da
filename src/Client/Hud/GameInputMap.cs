using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Platform;
using Engine.Inputs;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// The keyboard-shortcut registry. Rows are keyed by the CRC32 of their localised description, which
/// is also their caption and their name in config/keycfg.xml. Once per frame <see cref="Update"/>
/// fires every enabled row whose key went down with its modifier held. Main thread only.
/// </summary>
public sealed class GameInputMap
{
    public const string KeyCfgFile = "config/keycfg.xml";

    public static GameInputMap Instance => ClientContext.Current.GameInputMap ??= new GameInputMap();

    private readonly Dictionary<uint, tagKeyMapInfo> m_mapKeyFunction = new();
    // The rows in first-registration order: the polling order and the file order.
    private readonly List<tagKeyMapInfo> m_KeyList = new();
    private bool m_bEnable = true;

    /// <summary>The full path of the key-binding file; empty until <see cref="LoadFromFile"/>.</summary>
    public string KeyCfgName { get; private set; } = "";

    /// <summary>Short readable caption of a key (the UI's key caption).</summary>
    public static string KeyCaption(KeyCode key) => KeyNames.ShortCaption(key);

    /// <summary>The localised text of "CustomHotKeyUndefine".</summary>
    public static string UndefinedCaption() => StringTable.Instance["CustomHotKeyUndefine"];

    public bool Enabled => m_bEnable;
    public int Count => m_KeyList.Count;
    public IReadOnlyList<tagKeyMapInfo> Rows => m_KeyList;

    /// <summary>Mouse button 0 went down or up this frame.</summary>
    public bool LeftMouseButtonAction => Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0);
    /// <summary>Mouse button 1 went down or up this frame.</summary>
    public bool RightMouseButtonAction => Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1);

    /// <summary>Drops every row and the file name (tests).</summary>
    public void Reset()
    {
        m_mapKeyFunction.Clear();
        m_KeyList.Clear();
        m_bEnable = true;
        KeyCfgName = "";
    }

    public tagKeyMapInfo? Find(string szDesc) => m_mapKeyFunction.GetValueOrDefault(Tools.CRC32(szDesc));

    /// <summary>
    /// Adds the row of szDesc, or rebinds and re-enables the existing one (then its id, default key,
    /// description and flags stay); true only when the row is new.
    /// </summary>
    public bool Register(uint dwID, string szDesc, CallBack<uint, bool>? fpFunction, KeyCode key, KeyCode con,
        bool bShow, bool bEnableInEdit, int nUserData, CallBack<uint, KeyCode, KeyCode>? fpChangeFunction)
    {
        uint crc = Tools.CRC32(szDesc);
        if (m_mapKeyFunction.TryGetValue(crc, out var row))
        {
            row.dwKey = row.dwOriginKey = key;
            row.Control = row.OriginControl = con;
            row.bEnable = true;
            row.pfn = fpFunction;
            row.pfnChange = fpChangeFunction;
            return false;
        }
        row = new tagKeyMapInfo
        {
            dwID = dwID,
            dwKey = key, dwOriginKey = key, dwDefaultKey = key,
            Control = con, OriginControl = con, DefaultControl = con,
            strDesc = szDesc ?? "",
            bEnable = true,
            bShow = bShow,
            bEnableInEdit = bEnableInEdit,
            nUserData = nUserData,
            pfn = fpFunction,
            pfnChange = fpChangeFunction,
        };
        m_mapKeyFunction.Add(crc, row);
        m_KeyList.Add(row);
        return true;
    }

    public bool SetEnable(string szDesc, bool bEnable)
    {
        var row = Find(szDesc);
        if (row == null) return false;
        row.bEnable = bEnable;
        return true;
    }

    /// <summary>The master switch of the poll.</summary>
    public void SetAllEnable(bool bEnable) => m_bEnable = bEnable;

    /// <summary>
    /// Binds key with modifier con to the row of szDesc, first taking that combination away from
    /// every row. False when no row has the description (the combination is cleared all the same).
    /// No callback fires: that happens on commit or undo.
    /// </summary>
    public bool ChangeKey(uint dwID, string szDesc, KeyCode key, KeyCode con)
    {
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            if (r.dwKey == key && r.Control == con)
            {
                r.dwKey = KeyCode.None;
                r.Control = KeyCode.None;
            }
        }
        var row = Find(szDesc);
        if (row == null) return false;
        row.dwKey = key;
        row.Control = con;
        return true;
    }

    /// <summary>The caption of the first row with this exact description: modifier prefix and key name.</summary>
    public string GetRegisteredKeyStr(string strDesc)
    {
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            if (!string.Equals(r.strDesc, strDesc, StringComparison.Ordinal)) continue;
            var caption = KeyName(r.Control) + KeyName(r.dwKey);
            return caption.Length == 0 ? UndefinedCaption() : caption;
        }
        return UndefinedCaption();
    }

    /// <summary>The name of a key as captions use it; modifiers end in " + " to read as a prefix.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => "",
        KeyCode.BackQuote => "~",
        KeyCode.RightControl => "R-Ctrl + ",
        KeyCode.LeftControl => "L-Ctrl + ",
        KeyCode.RightAlt => "R-Alt + ",
        KeyCode.LeftAlt => "L-Alt + ",
        _ => KeyCaption(key),
    };

    /// <summary>The per-frame poll.</summary>
    public void Update()
    {
        var platform = PlatformInterface.Instance;
        if (UIInput.Selected == null && platform != null && platform.GetImeStatus()) platform.SetImeEnable(false);

        if (!m_bEnable || UICamera.InputHasFocus || !Input.AnyKeyDown || Client.UI.UIRichChatInput.EscapedThisFrame) return;

        bool editing = Client.Frames.GameFrameMgr.Instance.IsKeyEditable;
        bool modifierHeld = AnyModifierHeld();
        // Index loop: no enumerator, and a callback never changes the row list (rows are only added
        // during their owners' initialisation).
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            if (!r.bEnable || (editing && !r.bEnableInEdit)) continue;
            if (r.dwKey == KeyCode.None || !Input.GetKeyDown(r.dwKey)) continue;
            if (r.Control != KeyCode.None)
            {
                if (!Input.GetKey(r.Control)) continue;
            }
            else if (modifierHeld && !IsModifier(r.dwKey)) continue;
            r.pfn?.Invoke(r.dwID, true);
        }
    }

    private static bool AnyModifierHeld() =>
        Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ||
        Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt) ||
        Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ||
        Input.GetKey(KeyCode.LeftWindows) || Input.GetKey(KeyCode.RightWindows);

    private static bool IsModifier(KeyCode key) =>
        key is >= KeyCode.RightShift and <= KeyCode.LeftAlt or KeyCode.LeftWindows or KeyCode.RightWindows;

    /// <summary>Commits the edits: rows whose binding changed tell their owner, then the binding becomes the saved one.</summary>
    public void Save()
    {
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            if (r.pfnChange != null && (r.dwKey != r.dwOriginKey || r.Control != r.OriginControl))
                r.pfnChange(r.dwID, r.dwKey, r.Control);
            r.dwOriginKey = r.dwKey;
            r.OriginControl = r.Control;
        }
    }

    /// <summary>Undoes the edits: every row goes back to its saved key and modifier.</summary>
    public void Recover()
    {
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            if (r.pfnChange != null && (r.dwKey != r.dwOriginKey || r.Control != r.OriginControl))
                r.pfnChange(r.dwID, r.dwOriginKey, r.OriginControl);
            r.dwKey = r.dwOriginKey;
            r.Control = r.OriginControl;
        }
    }

    /// <summary>Puts the registered keys back without committing them: a following Recover returns to the saved ones.</summary>
    public void RecoverDefault()
    {
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            if (r.pfnChange != null && (r.dwKey != r.dwDefaultKey || r.Control != r.DefaultControl))
                r.pfnChange(r.dwID, r.dwDefaultKey, r.DefaultControl);
            r.dwKey = r.dwDefaultKey;
            r.Control = r.DefaultControl;
        }
    }

    /// <summary>
    /// Reads config/keycfg.xml: each item whose name matches a row sets its key and modifier, which
    /// become the saved binding. A missing or unreadable file (logged) leaves every row as it is.
    /// </summary>
    public void LoadFromFile()
    {
        KeyCfgName = DataHost.GetPath(KeyCfgFile);
        if (!File.Exists(KeyCfgName)) return;
        var root = XMLReader.OpenXmlDocFromFileStream(KeyCfgName);
        if (root == null) return;
        foreach (var item in root.ChildNodes)
        {
            var name = item.GetAttribute("name") ?? "";
            if (!m_mapKeyFunction.TryGetValue(Tools.CRC32(name), out var r)) continue;
            r.strDesc = name;
            r.dwKey = (KeyCode)ReadInt(item, "value");
            r.Control = (KeyCode)ReadInt(item, "control");
            if (r.pfnChange != null && (r.dwKey != r.dwOriginKey || r.Control != r.OriginControl))
                r.pfnChange(r.dwID, r.dwKey, r.Control);
            r.dwOriginKey = r.dwKey;
            r.OriginControl = r.Control;
        }
    }

    private static int ReadInt(XMLNode node, string name) =>
        int.TryParse(node.GetAttribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Writes every row's current key to the file (nothing before the first load). The new file is
    /// written beside the old one and then replaces it, so a failed write keeps the old bindings.
    /// </summary>
    public void SaveToFile()
    {
        if (string.IsNullOrEmpty(KeyCfgName)) return;
        var root = new XMLNode("root");
        for (int i = 0; i < m_KeyList.Count; i++)
        {
            var r = m_KeyList[i];
            root.AppendChild(new XMLNode("item")
                .SetAttribute("name", r.strDesc)
                .SetAttribute("value", ((int)r.dwKey).ToString(CultureInfo.InvariantCulture))
                .SetAttribute("control", ((int)r.Control).ToString(CultureInfo.InvariantCulture)));
        }
        try { XMLReader.SaveToFile(root, KeyCfgName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog(string.Format("Failed to save {0}: {1}", KeyCfgName, e.Message));
        }
    }
}
