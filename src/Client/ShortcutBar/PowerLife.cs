using System.Globalization;
using Client.Net;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.ShortcutBar;

/// <summary>
/// The power ball's front: the animated sprite whose frames follow the energy level, its tip, and the
/// ball's clicks, which ask the server to raise (left button) or lower (right button) the level.
/// </summary>
public sealed class PowerLife
{
    public const string SpriteName = "powerballFront_Sprite";
    public const int MaxLevel = 13;
    public const int RaiseKey = 1, LowerKey = 2;

    public readonly UISprite? LifeSprite;
    private readonly UISpriteAnimation? _animation;

    public PowerLife(GameObject ball)
    {
        LifeSprite = ball.Transform.FindDeep(SpriteName)?.GameObject.GetComponent<UISprite>();
        _animation = LifeSprite?.GameObject.GetComponent<UISpriteAnimation>();
        UIEventListener.Get(ball).Press += OnPress;
    }

    public GameObject? gameObject => LifeSprite?.GameObject;

    public string Tips { get; set; } = "";

    /// <summary>The frame prefix the sprite animates now ("" before the first level).</summary>
    public string FramePrefix => _animation?.NamePrefix ?? "";

    public void OpenPowerLevel(bool open) => LifeSprite?.GameObject.SetActive(open);

    public bool SetPowerLevel(int aIndex)
    {
        if (aIndex is < 1 or > MaxLevel || _animation is null) return false;
        _animation.NamePrefix = string.Format(CultureInfo.InvariantCulture, "p{0:D2}_", aIndex);
        _animation.RebuildSpriteList();
        _animation.ResetToBeginning();
        return true;
    }

    /// <summary>A release of either button on the ball sends its command; a press alone sends nothing.</summary>
    public void OnPress(GameObject sender, bool isPressed)
    {
        if (Input.GetMouseButtonUp(0)) Send(RaiseKey);
        if (Input.GetMouseButtonUp(1)) Send(LowerKey);
    }

    public static void Send(int key) =>
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_CLIMAX, Key = key, ClickedId = 0 });
}
