using Client.Message;
using Engine.Inputs;

namespace Client.Hud;

/// <summary>One hotkey row: a description (its identity), the bound key and modifier, and the callbacks.</summary>
public sealed class tagKeyMapInfo
{
    /// <summary>The owner's own tag, handed back to both callbacks.</summary>
    public uint dwID;
    public KeyCode dwKey;
    /// <summary>The binding as last committed or loaded; an undo returns to it.</summary>
    public KeyCode dwOriginKey;
    /// <summary>The key of the first registration.</summary>
    public KeyCode dwDefaultKey;
    /// <summary>The modifier that must be held; None for none.</summary>
    public KeyCode Control;
    /// <summary>The modifier as last committed or loaded (kept beside the key so an undo restores the whole combination).</summary>
    public KeyCode OriginControl;
    /// <summary>The modifier of the first registration.</summary>
    public KeyCode DefaultControl;
    public string strDesc = "";
    public bool bEnable;
    public bool bEnableInEdit;
    public bool bShow;
    public int nUserData;
    public CallBack<uint, bool>? pfn;
    public CallBack<uint, KeyCode, KeyCode>? pfnChange;
}
