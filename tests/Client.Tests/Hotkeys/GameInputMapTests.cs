/*
 * Exercises the hotkey map: which rows fire for which keys, how bindings are changed, undone and
 * saved, and how they pass through the configuration file. Key presses come from scripted input on
 * a headless engine host, and a press reaches the map only when a frame has run and the map is
 * then updated. Row callbacks write to two lists, one for fired rows and one for reported binding
 * changes, which the tests compare with expected values. The map is a singleton, so it is reset
 * before and after each test.
 */
using Client.Data;
using Client.Hud;
using Client.Platform;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Hotkeys;

public sealed class GameInputMapTests : ClientTest, IDisposable
{
    private static GameInputMap _map => GameInputMap.Instance;
    private readonly EngineHost _host;
    private readonly ScriptedInput _input;
    private readonly TempFolder _dir = new();
    private readonly List<string> _fired = [];
    private readonly List<(string Desc, KeyCode Key, KeyCode Con)> _changes = [];

    public GameInputMapTests()
    {
        _map.Reset();
        _host = EngineHost.CreateHeadless(out _, out _input);
        // File paths are redirected into the temporary folder and lower-cased, which is why the
        // tests look for config/keycfg.xml there.
        DataHostParts.Install().Path = rel => _dir.Path + "/" + rel.ToLowerInvariant();
        StringTable.Instance.DataList["CustomHotKeyUndefine"] = "Undefined";
    }

    public void Dispose()
    {
        _map.Reset();
        DataHostParts.Install().Path = null;
        _dir.Dispose();
    }

    /// <summary>
    /// Registers a row whose callbacks record into the two lists. The handler also asserts that it
    /// is called for a key going down, and passing change: false registers no change callback.
    /// </summary>
    private void Row(string desc, KeyCode key, KeyCode con = KeyCode.None, bool inEdit = false, bool change = true, uint id = 0) =>
        _map.Register(id, desc, (_, down) => { Assert.True(down); _fired.Add(desc); }, key, con, true, inEdit, 0,
            change ? (_, k, c) => _changes.Add((desc, k, c)) : null);

    /// <summary>A few rows of the real registration table: plain, Ctrl-, Alt- and Shift-bound keys.</summary>
    private void Standard()
    {
        Row("Shortcut 1", KeyCode.Alpha1);
        Row("Buff 1", KeyCode.Alpha1, KeyCode.LeftControl);
        Row("Chat", KeyCode.C, KeyCode.LeftAlt);
        Row("Task", KeyCode.T);
        Row("Combat", KeyCode.F2);
        Row("Shift row", KeyCode.LeftShift);
    }

    /// <summary>Holds the given keys, runs a frame in which they go down, and polls the map.</summary>
    private List<string> Press(params KeyCode[] keys)
    {
        _fired.Clear();
        // All keys go down in the same frame, so a modifier and its key are seen together. The
        // release and the extra frame afterwards let the next call start with nothing held.
        foreach (var k in keys) _input.Press(k);
        _host.RunFrame();
        _map.Update();
        foreach (var k in keys) _input.Release(k);
        _host.RunFrame();
        // Returns a copy, because the next call clears the shared list.
        return [.. _fired];
    }

    /// <summary>
    /// A row without a modifier stays silent while Ctrl, Alt, Shift or Windows is held, so Ctrl+1
    /// fires "Buff 1" but not "Shortcut 1". Left and right are distinct: right Alt does not satisfy
    /// a left Alt row. Expected names follow registration order, not the order of the keys pressed.
    /// </summary>
    public static TheoryData<KeyCode[], string[]> Combinations => new()
    {
        { [KeyCode.Alpha1], ["Shortcut 1"] },
        { [KeyCode.LeftControl, KeyCode.Alpha1], ["Buff 1"] },
        // Other held modifiers don't matter to a row that names one.
        { [KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.Alpha1], ["Buff 1", "Shift row"] },
        { [KeyCode.RightAlt, KeyCode.C], [] },
        { [KeyCode.LeftAlt, KeyCode.C], ["Chat"] },
        { [KeyCode.LeftAlt, KeyCode.T], [] },
        // A row bound to a modifier itself skips the held-modifier test.
        { [KeyCode.LeftControl, KeyCode.LeftShift], ["Shift row"] },
        { [KeyCode.LeftWindows, KeyCode.F2], [] },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void RowsFireOnTheirKeyWithTheirModifier(KeyCode[] keys, string[] expected)
    {
        Standard();
        Assert.Equal(expected, Press(keys));
    }

    [Fact]
    public void HeldKeysFireOnlyOnTheFrameTheyGoDown()
    {
        Standard();
        _input.Press(KeyCode.T);
        _host.RunFrame();
        _map.Update();
        // T is still held in this second frame, but it no longer counts as going down, so the
        // update adds nothing.
        _host.RunFrame();
        _map.Update();
        Assert.Equal(["Task"], _fired);
    }

    [Fact]
    public void MasterSwitchDisabledRowsAndKeyEditingSilenceRows()
    {
        Standard();
        Row("Edit row", KeyCode.E, inEdit: true);
        _map.SetAllEnable(false);
        Assert.Empty(Press(KeyCode.T));
        _map.SetAllEnable(true);
        Assert.True(_map.SetEnable("Task", false));
        // The result tells whether a row of that name exists, not whether its state changed.
        Assert.False(_map.SetEnable("No such row", false));
        Assert.Empty(Press(KeyCode.T));
        Assert.True(_map.SetEnable("Task", true));
        // While keys are being edited, a row fires only if it was registered with inEdit, as "Edit
        // row" was.
        Client.Frames.GameFrameMgr.Instance.IsKeyEditable = true;
        Assert.Empty(Press(KeyCode.T));
        Assert.Equal(["Edit row"], Press(KeyCode.E));
    }

    /// <summary>
    /// Stands in for the platform layer with the IME switched on at first, and counts the calls
    /// that switch it.
    /// </summary>
    private sealed class ImePlatform(string dir) : WindowsInterface(dir)
    {
        public bool Ime = true;
        public int Switches;
        public override bool GetImeStatus() => Ime;
        public override void SetImeEnable(bool val) { Ime = val; Switches++; }
    }

    [Fact]
    public void AFocusedTextInputSilencesRowsAndTheImeIsSwitchedOffOnlyWithoutOne()
    {
        Standard();
        var ime = new ImePlatform(_dir.Path);
        PlatformInterface.SetInstance(ime);
        try
        {
            var input = new GameObject("chat").AddComponent<UIInput>();
            input.Select();
            Assert.True(UICamera.InputHasFocus);
            Assert.Empty(Press(KeyCode.T));
            // With a text input focused the IME must be left alone, as the player may need it for
            // typing.
            Assert.Equal(0, ime.Switches);

            UICamera.SelectedObject = null;
            Assert.Equal(["Task"], Press(KeyCode.T));
            // Press updates the map once, so exactly one switch is expected.
            Assert.Equal((false, 1), (ime.Ime, ime.Switches));
        }
        finally { PlatformInterface.SetInstance(null); }
    }

    [Fact]
    public void RegisteringAgainRebindsReenablesAndKeepsTheDefault()
    {
        Assert.True(_map.Register(7, "Role", null, KeyCode.B, KeyCode.None, true, false, 3, null));
        _map.SetEnable("Role", false);
        // Registering a known name returns false but still updates the row. Id, current key, saved
        // key and modifier come from this call, and the row is enabled again. The default key B
        // and the show, edit and user data values stay as first registered.
        Assert.False(_map.Register(9, "Role", null, KeyCode.N, KeyCode.LeftControl, false, true, 0, null));
        var row = Assert.Single(_map.Rows);
        Assert.Equal((7u, KeyCode.N, KeyCode.N, KeyCode.B, KeyCode.LeftControl), (row.dwID, row.dwKey, row.dwOriginKey, row.dwDefaultKey, row.Control));
        Assert.True(row.bEnable);
        Assert.Equal((true, false, 3), (row.bShow, row.bEnableInEdit, row.nUserData));
    }

    [Fact]
    public void ChangeKeyStealsTheCombinationAndRecoverGivesBothBack()
    {
        Standard();
        Assert.True(_map.ChangeKey(0, "Task", KeyCode.F2, KeyCode.None));
        // F2 belonged to "Combat", which is left unbound so that one combination never fires two
        // rows.
        Assert.Equal(KeyCode.None, _map.Find("Combat")!.dwKey);
        Assert.Equal(["Task"], Press(KeyCode.F2));
        // The new binding works at once, but change callbacks wait until Recover or Save.
        Assert.Empty(_changes);

        _map.Recover();
        Assert.Equal(KeyCode.T, _map.Find("Task")!.dwKey);
        Assert.Equal(KeyCode.F2, _map.Find("Combat")!.dwKey);
        Assert.Equal([("Task", KeyCode.T, KeyCode.None), ("Combat", KeyCode.F2, KeyCode.None)], _changes);

        // The combination is cleared from the others even when the target is unknown.
        Assert.False(_map.ChangeKey(0, "No such row", KeyCode.T, KeyCode.None));
        Assert.Equal(KeyCode.None, _map.Find("Task")!.dwKey);
    }

    [Fact]
    public void UndoingAStolenModifierRowRestoresItsModifierToo()
    {
        Standard();
        // Ctrl+1 belongs to "Buff 1", so this takes both its key and its modifier.
        _map.ChangeKey(0, "Task", KeyCode.Alpha1, KeyCode.LeftControl);
        _map.Recover();
        // Without the saved modifier "Buff 1" would come back as plain 1 and fire beside "Shortcut 1".
        Assert.Equal(["Shortcut 1"], Press(KeyCode.Alpha1));
        Assert.Equal(["Buff 1"], Press(KeyCode.LeftControl, KeyCode.Alpha1));
    }

    [Fact]
    public void DefaultsThenRecoverOrSave()
    {
        Standard();
        _map.ChangeKey(0, "Task", KeyCode.Y, KeyCode.None);
        // Save makes Y the binding that Recover returns to and reports only the row that changed.
        _map.Save();
        Assert.Equal([("Task", KeyCode.Y, KeyCode.None)], _changes);

        _changes.Clear();
        // Going back to defaults reports the change but does not commit it, so the Recover below
        // still returns to the saved Y.
        _map.RecoverDefault();
        Assert.Equal([("Task", KeyCode.T, KeyCode.None)], _changes);
        _map.Recover();
        Assert.Equal(KeyCode.Y, _map.Find("Task")!.dwKey);

        // This time Save commits the default, so Recover has T to return to.
        _map.RecoverDefault();
        _map.Save();
        _map.Recover();
        Assert.Equal(KeyCode.T, _map.Find("Task")!.dwKey);
    }

    [Fact]
    public void Captions()
    {
        Standard();
        Row("Nothing", KeyCode.None);
        Row("Ctrl only", KeyCode.None, KeyCode.LeftControl);
        Row("Pick", KeyCode.BackQuote);
        Assert.Equal("L-Ctrl + 1", _map.GetRegisteredKeyStr("Buff 1"));
        Assert.Equal("L-Alt + C", _map.GetRegisteredKeyStr("Chat"));
        Assert.Equal("~", _map.GetRegisteredKeyStr("Pick"));
        Assert.Equal("F2", _map.GetRegisteredKeyStr("Combat"));
        // A modifier without a key still gets its prefix, followed by nothing.
        Assert.Equal("L-Ctrl + ", _map.GetRegisteredKeyStr("Ctrl only"));
        Assert.Equal("Undefined", _map.GetRegisteredKeyStr("Nothing"));
        // Names are matched by case, so "task" finds no row and gets the same text as an unbound
        // one.
        Assert.Equal("Undefined", _map.GetRegisteredKeyStr("task"));
    }

    [Fact]
    public void BindingsRoundTripThroughTheFile()
    {
        Standard();
        _map.SaveToFile();
        Assert.False(File.Exists(_dir.Path + "/config/keycfg.xml")); // nothing before the first load

        _map.LoadFromFile(); // no file yet: keys stay
        Assert.Equal(KeyCode.T, _map.Find("Task")!.dwKey);
        // Alt+1 differs from the plain and Ctrl bindings of the same key, so no other row loses
        // its combination.
        _map.ChangeKey(0, "Task", KeyCode.Alpha1, KeyCode.LeftAlt);
        _map.SaveToFile();
        _map.Save();
        _changes.Clear();

        // Entering the world again: the owners register their defaults, then the file comes back.
        _map.Register(0, "Task", null, KeyCode.T, KeyCode.None, true, false, 0, (_, k, c) => _changes.Add(("Task", k, c)));
        _map.LoadFromFile();
        var task = _map.Find("Task")!;
        // The saved key follows the file as well, so a later Recover would keep Alpha1 instead of
        // returning to T.
        Assert.Equal((KeyCode.Alpha1, KeyCode.LeftAlt, KeyCode.Alpha1), (task.dwKey, task.Control, task.dwOriginKey));
        Assert.Equal([("Task", KeyCode.Alpha1, KeyCode.LeftAlt)], _changes);
        Assert.Equal((KeyCode.Alpha1, KeyCode.LeftControl), (_map.Find("Buff 1")!.dwKey, _map.Find("Buff 1")!.Control));
    }

    /// <summary>
    /// In turn: a well-formed file naming an unknown row, one cut off in the middle of a tag, and
    /// an empty one. None may change a binding or report a change.
    /// </summary>
    [Theory]
    [InlineData("<root><item name=\"Anderer Name\" value=\"120\" control=\"0\"/></root>")]
    [InlineData("<root><item name=\"Task\" value=\"x\"")]
    [InlineData("")]
    public void ForeignOrDamagedFilesLeaveRegisteredKeys(string text)
    {
        Standard();
        Directory.CreateDirectory(_dir.Path + "/config");
        File.WriteAllText(_dir.Path + "/config/keycfg.xml", text);
        _map.LoadFromFile();
        Assert.Equal(KeyCode.T, _map.Find("Task")!.dwKey);
        Assert.Empty(_changes);
    }

    [Fact]
    public void BadNumbersReadAsUnbound()
    {
        Standard();
        Directory.CreateDirectory(_dir.Path + "/config");
        // Unlike the damaged files, this one parses and names a known row, so it does take effect.
        // The unreadable value and the missing control attribute both become None.
        File.WriteAllText(_dir.Path + "/config/keycfg.xml", "<root><item name=\"Task\" value=\"x\"/></root>");
        _map.LoadFromFile();
        Assert.Equal((KeyCode.None, KeyCode.None), (_map.Find("Task")!.dwKey, _map.Find("Task")!.Control));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFile()
    {
        Standard();
        // Needed although no file exists yet, because SaveToFile writes nothing until a load has
        // been tried.
        _map.LoadFromFile();
        _map.SaveToFile();
        var file = _dir.Path + "/config/keycfg.xml";
        var before = File.ReadAllText(file);
        // A folder where the temporary file would go makes the new write fail before the replace.
        Directory.CreateDirectory(file + ".tmp");
        // Changes a binding so that a write that did go through would produce different text and
        // fail the comparison.
        _map.ChangeKey(0, "Task", KeyCode.Y, KeyCode.None);
        _map.SaveToFile();
        Assert.Equal(before, File.ReadAllText(file));
        // Keys are stored as decimal key codes: T is 116, and 0 stands for no modifier.
        Assert.Contains("name=\"Task\" value=\"116\" control=\"0\"", before);
    }
}
