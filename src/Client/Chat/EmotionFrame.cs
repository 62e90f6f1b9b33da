/*
 * Builds the emotion picker from its layout and ties button to table row by position alone.
 * Initialize loads the rows before wiring the buttons, since each button takes its sprite and tip
 * from the row at its own index. After that events drive it: the open/close event flips
 * visibility, and a click looks up the row's text and broadcasts it for the chat side to use.
 * Destroy drops the window and the listeners.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Chat;

/// <summary>
/// The emotion picker: 33 buttons from the emotion table; a click puts the emotion's text into the
/// chat box's input (through ChatEvent_Emotion) and leaves the picker open.
/// </summary>
public sealed class EmotionFrame : GameFrame
{
    public const string LayoutName = "EmoWnd_Container";
    public const string FilePath = TableLoad.EntryPath + "emotion";
    public const int MAX_EMOTION = 33;

    public readonly UIButton?[] m_pEmoBtn = new UIButton?[MAX_EMOTION];
    public readonly List<EmotionData> m_vecEmotion = new();
    private GameObject? m_pWnd;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => m_pWnd?.SetActive(false);
        Load();
        // Button names count from 1, the array and the rows from 0: "emo1" takes row 0 and "emo33"
        // row 32. A button the layout lacks leaves null in its slot and the rest are still wired.
        for (int k = 1; k <= MAX_EMOTION; k++)
        {
            var btn = Require<UIButton>("emo" + k.ToString(CultureInfo.InvariantCulture));
            m_pEmoBtn[k - 1] = btn;
            if (btn is null) continue;
            // A copy made in each pass; the click handler would otherwise capture the shared k and
            // see its final value, 34.
            int index = k - 1;
            // A shorter table leaves its last buttons without a picture and without a text.
            if (index < m_vecEmotion.Count)
            {
                var row = m_vecEmotion[index];
                btn.NormalSprite = btn.HoverSprite = btn.PressedSprite = btn.DisabledSprite = row.name;
                btn.SetNormalSprite(row.name);
                btn.Tips = row.tran;
            }
            var l = UIEventListener.Get(btn.GameObject);
            l.Hover += (go, over) =>
            {
                if (!over) { TooltipFrame.HideTip(go); return; }
                var tip = go.GetComponent<UIWidgetContainer>()?.Tips;
                if (!string.IsNullOrEmpty(tip)) TooltipFrame.ShowTip(go, tip, TextAlignment.Left);
            };
            btn.Clicked += _ => OnEmotion(index);
        }
        // The event's content is ignored: the same event opens a hidden picker and closes a shown
        // one.
        TGameMessage.AddListener<tagOpenEmoWndEvent>(GameEventType.OpenCloseEmotionWnd, _ => ShowWnd(!IsVisible()));
        m_pWnd.SetActive(false);
    }

    private void Load()
    {
        // Row order is the button order, so moving a row moves its emotion; rows past the 33rd
        // load but get no button.
        foreach (var r in TableLoad.Rows(FilePath))
            m_vecEmotion.Add(new EmotionData
            {
                name = XMLReader.ReadString(r, "name", ""),
                charater = XMLReader.ReadString(r, "charater", ""),
                tran = XMLReader.ReadString(r, "tran", ""),
            });
    }

    /// <summary>The text of emotion row index; "" outside the rows.</summary>
    public string GetEmtionCharater(int index) => index >= 0 && index < m_vecEmotion.Count ? m_vecEmotion[index].charater : "";

    /// <summary>
    /// With 30 rows, a click on "emo31" has index 30 and broadcasts an empty text.
    /// </summary>
    private void OnEmotion(int index) =>
        TGameMessage.Broadcast(GameEventType.ChatEvent_Emotion, new tagGameEventForChat { Emotion = GetEmtionCharater(index) });

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
    }

    public override bool IsVisible() => m_pWnd is not null && EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
    }
}
