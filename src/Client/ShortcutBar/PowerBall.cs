/*
 * Shows the energy state the server reports and sends the player's requests to change it. Load
 * binds the widgets of the bar's layout, so it must run after that layout is collected; it also
 * starts listening for SM_POWERSTATE, and the bar's Destroy removes that listener. From then on
 * each message runs NS_PowerState, which updates the local player, the sprite with its tip, and
 * the label with the bar. Clicks change nothing here: they only send a command.
 */
using Client.Data;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;

namespace Client.ShortcutBar;

/// <summary>
/// The power ball: the energy level the server reports, as an animated sprite, a label with the
/// level's name, a bar and a tip; its clicks and the two buttons ask for a higher or a lower level.
/// </summary>
public sealed class PowerBall(ShortcutBarFrame bar)
{
    public GameObject? m_PowerBallObject;
    public UILabel? m_PowerBallLabel;
    public UIProgressBar? m_PowerValue;
    public UIButton? m_PowerballUp, m_PowerballDown;
    public PowerLife? m_LifeBall;

    internal void Load()
    {
        m_PowerBallObject = bar.Require<UIWidget>("powerBall")?.GameObject;
        m_PowerBallLabel = bar.Require<UILabel>("power_Label");
        m_PowerValue = bar.Require<UIProgressBar>("power_ProgressBar");
        m_PowerballUp = bar.Require<UIButton>("powerUp_Button");
        m_PowerballDown = bar.Require<UIButton>("powerDown_Button");
        if (m_PowerBallObject is not null)
        {
            // PowerLife hooks the presses on this same object, so mouse clicks on the ball are
            // handled there and only hovering is handled here.
            m_LifeBall = new PowerLife(m_PowerBallObject);
            UIEventListener.Get(m_PowerBallObject).Hover += OnLifeBallBGHover;
        }
        if (m_PowerballUp is not null) m_PowerballUp.Clicked += OnPowerUpClick;
        if (m_PowerballDown is not null) m_PowerballDown.Clicked += OnPowerDownClick;
        TNetMessage.AddListener<tagNS_PowerState>(ServerMessage.SM_POWERSTATE, NS_PowerState);
    }

    public void NS_PowerState(tagNS_PowerState pMsg)
    {
        var powers = PowerData.Instance;
        var lp = RoleMgr.Instance.LocalPlayer;
        // The message counts in hundredths: 1250 becomes 12.5 for the player and the tip, while
        // the bar below works with the raw figure.
        float point = pMsg.EnergyPoint / 100f;
        if (lp is not null)
        {
            lp.EnergyPoint = point;
            lp.EnergyLevel = pMsg.EnergyLevel;
        }
        if (m_LifeBall is { } ball)
        {
            if (powers.FindDataByIndex(pMsg.EnergyLevel) is { } row)
            {
                ball.Tips = HudBars.Text("PowerPoint", row.name, point);
                ball.OpenPowerLevel(true);
                // An id outside 1 to PowerLife.MaxLevel is refused, and the sprite keeps its
                // earlier frames.
                ball.SetPowerLevel(row.id);
                if (lp is not null) lp.EnergyName = row.name;
            }
            else
            {
                ball.Tips = HudBars.Text("NoPowerName", point);
                ball.OpenPowerLevel(false);
                if (lp is not null) lp.EnergyName = StringTable.Instance["NoPowerLevel"];
            }
            // A tip already open would keep its old text, so it is shown again while the pointer
            // is on the front sprite or the ball itself.
            var hovered = UICamera.HoveredObject;
            if (m_PowerBallObject is not null && hovered is not null
                && (ReferenceEquals(hovered, ball.gameObject) || ReferenceEquals(hovered, m_PowerBallObject)))
                ShowBallTip(ball.Tips);
        }
        // Label and bar follow EnergyMaxLevel, whereas sprite and tip follow EnergyLevel. With low
        // 1000, high 3000 and 1500 points, the bar gets 500 of 2000, a quarter.
        if (powers.FindDataByIndex(pMsg.EnergyMaxLevel) is { } max)
        {
            if (m_PowerBallLabel is not null) m_PowerBallLabel.Text = UI.ChatMarkup.EscapePlayerText(max.name);
            // A row whose range is empty would divide by nothing: the bar shows empty.
            if (m_PowerValue is not null) m_PowerValue.Value = HudBars.Share(pMsg.EnergyPoint - max.low, max.high - max.low);
        }
        else
        {
            if (m_PowerBallLabel is not null) m_PowerBallLabel.Text = StringTable.Instance["NoPowerLevel"];
            // With no row for the maximum level, the bar measures progress from zero towards the
            // low bound of row 1.
            if (m_PowerValue is not null && powers.FindDataByIndex(1) is { } first) m_PowerValue.Value = HudBars.Share(pMsg.EnergyPoint, first.low);
        }
    }

    private void ShowBallTip(string tip)
    {
        if (m_PowerBallObject is not null && tip.Length > 0) TooltipFrame.ShowTip(m_PowerBallObject, tip, Engine.UI.Text.TextAlignment.Center);
    }

    public void OnLifeBallBGHover(GameObject sender, bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        if (m_LifeBall is { } ball) ShowBallTip(ball.Tips);
    }

    public void OnPowerUpClick(UIButton sender) => PowerLife.Send(PowerLife.RaiseKey);

    public void OnPowerDownClick(UIButton sender) => PowerLife.Send(PowerLife.LowerKey);
}
