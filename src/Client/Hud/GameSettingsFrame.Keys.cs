/*
 * Fills the keys page with one row per shortcut by cloning a hidden template sprite into three
 * grids, and keeps the captions in step with the hotkey map. BuildKeyPage makes the rows while the
 * layout is being loaded; KeyMapLoadToUI later rereads the captions of those same rows. A row's
 * localised description is also what GameInputMap looks its binding up by, so it must equal the
 * registered text exactly.
 */
using System.Globalization;
using Client.Data;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

public partial class GameSettingsFrame
{
    public const string KeyTemplateName = "key_Sprite";

    /// <summary>The rows of the three key grids: description key and number (0 for none).</summary>
    public static readonly (string Grid, (string Key, int Number)[] Rows)[] KeyGrids =
    [
        ("KeySetGrid1",
        [
            ("HotKey_HPorMP", 0), ("Hotkey_Role", 0), ("Hotkey_Dower", 0), ("Hotkey_ZoneMap", 0), ("Hotkey_Task", 0),
            ("Hotkey_Social", 0), ("Hotkey_Guild", 0), ("Hotkey_Help", 0), ("HotKey_ChatExpand", 0), ("Hotkey_Pick", 0),
            ("Hotkey_SwitchTarget", 0), ("Hotkey_Combat", 0), ("Hotkey_Sitdown", 0), ("Hotkey_Salute", 0), ("Hotkey_AutoFight", 0),
        ]),
        ("KeySetGrid2", [("Hotkey_ScreenShot0", 0), ("Hotkey_ScreenShot1", 0), ("Hotkey_HidePlayer", 0), ("HotKey_ShowMinimized", 0)]),
        ("KeySetGrid3",
        [
            ("HotKey_Shortcut", 1), ("HotKey_Shortcut", 2), ("HotKey_Shortcut", 3), ("HotKey_Shortcut", 4), ("HotKey_Shortcut", 5),
            ("HotKey_MoveShortcut", 1), ("HotKey_MoveShortcut", 2), ("HotKey_MoveShortcut", 3), ("HotKey_MoveShortcut", 4),
            ("HotKey_MoveShortcut", 5), ("HotKey_MoveShortcut", 6), ("HotKey_MoveShortcut", 7), ("HotKey_MoveShortcut", 8),
            ("HotKey_BuffShortcut", 1), ("HotKey_BuffShortcut", 2), ("HotKey_BuffShortcut", 3),
        ]),
    ];

    private readonly List<KeyRow> m_KeyRows = new();
    private GameObject? keyspriteTemplate;

    /// <summary>The rows of the keys page, in grid order.</summary>
    public IReadOnlyList<KeyRow> KeyRows => m_KeyRows;

    /// <summary>The localised description of a row: the text of its key, with its number filled in.</summary>
    public static string KeyDescription(string key, int number)
    {
        var text = StringTable.Instance[key];
        // A number of 3 replaces {0} in the text; with 0 the text is returned unformatted, so
        // braces in it are not interpreted.
        return number > 0 ? string.Format(CultureInfo.InvariantCulture, text, number) : text;
    }

    private void BuildKeyPage()
    {
        m_KeyRows.Clear();
        keyspriteTemplate = Require<GameObject>(KeyTemplateName);
        if (keyspriteTemplate == null) return;
        // The template stays in the first grid, hidden; the rows are its copies.
        keyspriteTemplate.SetActive(false);
        foreach (var (gridName, rows) in KeyGrids)
        {
            var grid = Require<UIGrid>(gridName);
            if (grid == null) continue;
            foreach (var (key, number) in rows)
            {
                var desc = KeyDescription(key, number);
                var copy = grid.AddChild(keyspriteTemplate);
                copy.Name = KeyTemplateName;
                // The component is added only when the copied template does not already bring one.
                var row = copy.GetComponent<KeyRow>() ?? copy.AddComponent<KeyRow>();
                row.Description = desc;
                // Each row gets the refresh of the whole page, because GameInputMap.ChangeKey can
                // take a combination away from another row, whose caption then changes too.
                row.RegisterUIEvent(KeyMapLoadToUI);
                if (row.Left_Label != null) row.Left_Label.Text = desc;
                // A description that is not registered, or has no key, yields the undefined
                // caption instead of an empty one.
                row.KeyCodeStr(GameInputMap.Instance.GetRegisteredKeyStr(desc));
                m_KeyRows.Add(row);
            }
        }
    }

    /// <summary>Every key row's caption from the hotkey map.</summary>
    public void KeyMapLoadToUI()
    {
        var map = GameInputMap.Instance;
        foreach (var row in m_KeyRows)
        {
            // Rows whose engine object is already destroyed are passed over, as the list may
            // outlive them.
            if (!EngineObject.IsAlive(row)) continue;
            row.KeyCodeStr(map.GetRegisteredKeyStr(row.Description));
        }
    }
}
