using Engine.Backend;
using Engine.Inputs;

namespace Client.Startup;
/// <summary>What the root component asks of the pointer and the hotkeys: their start, their per-frame steps and the client's own keys.</summary>
public interface IShellInput
{
    /// <summary>Loads the cursor pictures and sets them on the window.</summary>
    void StartCursor(IWindowBackend? window);

    /// <summary>The hotkeys' per-frame poll.</summary>
    void PollHotKeys();

    /// <summary>The cursor's per-frame step.</summary>
    void StepCursor();

    /// <summary>One of the client's own hotkeys (shown, working while keys are edited).</summary>
    void RegisterHotKey(uint id, string desc, Message.CallBack<uint, bool> handler, KeyCode key, KeyCode modifier);
}
