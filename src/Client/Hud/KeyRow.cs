using Client.Data;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// One row of the settings window's keys page: the description on the left, the binding on the
/// right. Clicking the right label waits for a key (<see cref="InSetting"/>); the next key pressed,
/// with Ctrl or Alt held as its modifier, is bound to the row through the hotkey map. A mouse click
/// or Escape ends the wait without binding.
/// </summary>
public class KeyRow : Behaviour
{
    public delegate void FunDelegate();

    // Every code a capture may bind, ascending; the Ctrl and Alt keys are only modifiers here.
    private static readonly KeyCode[] s_captureCodes = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && k is not (>= KeyCode.RightControl and <= KeyCode.LeftAlt))
        .Distinct().Order().ToArray();

    /// <summary>What to call when a capture ends (the window refreshes its captions).</summary>
    public FunDelegate? funDelegate;
    public UILabel? Left_Label { get; set; }
    public UILabel? Right_Label { get; set; }
    public UIToggle? keyrowToggle { get; set; }
    public GameObject? KeyRowTemplate { get; set; }

    /// <summary>The hotkey row's description: its identity in the hotkey map.</summary>
    public string Description { get; set; } = "";

    /// <summary>The row waits for a key.</summary>
    public bool InSetting { get; set; }

    /// <summary>Finds the row's labels and toggle and binds their events; fun runs when a capture ends.</summary>
    public void RegisterUIEvent(FunDelegate fun)
    {
        funDelegate = fun;
        KeyRowTemplate = GameObject;
        Left_Label ??= Transform.FindDeep("left_Label")?.GameObject.GetComponent<UILabel>();
        Right_Label ??= Transform.FindDeep("right_Label")?.GameObject.GetComponent<UILabel>();
        keyrowToggle ??= GameObject.GetComponent<UIToggle>();
        if (Left_Label != null) UIEventListener.Get(Left_Label.GameObject).Click += OnDescClick;
        if (Right_Label != null) UIEventListener.Get(Right_Label.GameObject).Click += OnKeyCodeClick;
        if (keyrowToggle != null) keyrowToggle.Changed += OnKeyRowChange;
    }

    /// <summary>Sets the caption label.</summary>
    public void KeyCodeStr(string text)
    {
        if (Right_Label != null) Right_Label.Text = text;
    }

    public void OnDescClick(GameObject sender) => keyrowToggle?.Set(true, true);

    public void OnKeyCodeClick(GameObject sender)
    {
        keyrowToggle?.Set(true, true);
        KeyCodeStr(StringTable.Instance["CustomHotKeyWaitInput"]);
        InSetting = true;
    }

    /// <summary>Another row was chosen: this one shows its binding again and stops waiting.</summary>
    public void OnKeyRowChange(UIToggle toggle)
    {
        if (toggle.Value) return;
        funDelegate?.Invoke();
        if (InSetting) GameInputMap.Instance.SetAllEnable(true);
        InSetting = false;
    }

    protected override void Update()
    {
        if (InSetting) Capture();
    }

    /// <summary>One frame of the wait for a key.</summary>
    public void Capture()
    {
        var map = GameInputMap.Instance;
        map.SetAllEnable(false);
        bool rCtrl = Input.GetKey(KeyCode.RightControl), lCtrl = Input.GetKey(KeyCode.LeftControl);
        bool rAlt = Input.GetKey(KeyCode.RightAlt), lAlt = Input.GetKey(KeyCode.LeftAlt);
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.GetKeyDown(KeyCode.Escape))
        {
            EndCapture();
            return;
        }
        if (!Input.AnyKeyDown) return;
        var con = rCtrl ? KeyCode.RightControl : lCtrl ? KeyCode.LeftControl : rAlt ? KeyCode.RightAlt : lAlt ? KeyCode.LeftAlt : KeyCode.None;
        foreach (var code in s_captureCodes)
        {
            if (!Input.GetKeyDown(code)) continue;
            var platform = Client.Platform.PlatformInterface.Instance;
            if (platform != null) platform.DebugLog("Current Key is : {0}", GameInputMap.KeyName(code));
            // One key per capture: a second key of the same frame must not strip its combination
            // from another row as well.
            if (map.ChangeKey(0, Description, code, con))
            {
                EndCapture();
                return;
            }
        }
    }

    private void EndCapture()
    {
        InSetting = false;
        GameInputMap.Instance.SetAllEnable(true);
        funDelegate?.Invoke();
    }
}
