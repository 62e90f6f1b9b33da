/*
 * Forwards calls behind IShellInput to the cursor manager and the game input map, through one
 * shared instance that holds no state of its own. StartCursor sets the window before it
 * initializes the cursors; hotkey polling and cursor stepping are separate calls.
 */
using Client.Startup;
using Engine.Backend;
using Engine.Inputs;

namespace Client.Hud;
/// <summary>The cursors and the hotkey registry as the root component drives them.</summary>
public sealed class ShellInput : IShellInput
{
    public static readonly ShellInput Instance = new();

    public void StartCursor(IWindowBackend? window)
    {
        CursorMgr.Instance.Window = window;
        CursorMgr.Instance.Initialize();
    }

    public void PollHotKeys() => GameInputMap.Instance.Update();
    public void StepCursor() => CursorMgr.Instance.OnWindowsMsg();

    public void RegisterHotKey(uint id, string desc, Message.CallBack<uint, bool> handler, KeyCode key, KeyCode modifier) =>
        GameInputMap.Instance.Register(id, desc, handler, key, modifier, true, true, 1, null);
}
