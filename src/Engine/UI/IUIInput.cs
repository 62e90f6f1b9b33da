using System.Numerics;
using Engine.Inputs;

namespace Engine.UI;

/// <summary>The device state the UI camera reads once per frame.</summary>
public interface IUIInput
{
    /// <summary>Pointer in screen pixels, top-left origin, y down.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    bool GetButton(int button);
    bool GetButtonDown(int button);
    bool GetButtonUp(int button);
    float Wheel { get; }
    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }
    /// <summary>How many characters were typed this frame, without making their string.</summary>
    int TypedLength => TypedText.Length;
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    /// <summary>
    /// This frame's key presses in the device's order, each after that many of <see cref="TypedText"/>'s characters;
    /// empty when the order is not known.
    /// </summary>
    IReadOnlyList<(KeyCode Key, int TextBefore)> KeyPresses => [];
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The system clipboard's text (empty when none).</summary>
    string Clipboard { get; set; }
}
