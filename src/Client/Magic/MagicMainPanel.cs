/*
 * Mirrors the server's used-skill array into ten slot buttons. NetGetLocalMagic copies the ids
 * into m_MagicID, and UpdateUI looks each one up in SkillMgr to draw its button and to set the
 * normal attack. SlotNames, m_pbnMagic and m_MagicID share one index, so their order must stay the
 * same as the server's array. MagicFrame passes the container to LoadUI and calls UpdateUI
 * whenever it shows this page; a slot click goes back to it as an Open request.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Skill;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Magic;

/// <summary>
/// The skill window's main page: the ten places of the used-skill array, six active slots named after
/// the inputs that fire them and four passive slots. A click on a slot opens the page that fills it;
/// the left-mouse slot's skill is the normal attack.
/// </summary>
public sealed class MagicMainPanel : GameFrame
{
    public const int MAX_MAGIC_CLASS = 6, MAX_MAGIC_COL = 10, MAX_MAGIC_ROW = 4;

    /// <summary>The slot buttons by used-skill place.</summary>
    public static readonly string[] SlotNames =
        ["LeftMouse", "RightMouse", "Keyboard1", "Keyboard2", "Keyboard3", "Keyboard4",
            "Passive1_Button", "Passive2_Button", "Passive3_Button", "Passive4_Button"];

    private GameObject? m_pWnd;
    private GameObject? m_MouseHoverObject;
    private UIButton? m_BtnClose;
    /// <summary>
    /// An entry stays null when the layout lacks that button, so each use checks for null.
    /// </summary>
    public readonly UIButton?[] m_pbnMagic = new UIButton?[SkillDefine.MAX_SKILL_NUM];
    /// <summary>The current used-skill array; 0 until the server's first.</summary>
    public readonly int[] m_MagicID = new int[SkillDefine.MAX_SKILL_NUM];

    public override void Initialize()
    {
        TNetMessage.AddListener<tagNC_MagicArray>(ServerMessage.SM_USEDMAGICARRAY, NetGetLocalMagic);
        TGameMessage.AddListener<tagUpdateLPSkillEvent>(GameEventType.LPSkillLevelEvent, OnLPSkillLevelEvent);
    }

    /// <summary>
    /// With a null container no button is found, yet messages still fill m_MagicID and UpdateUI
    /// still sets the normal attack.
    /// </summary>
    public void LoadUI(GameObject? container)
    {
        m_pWnd = container;
        if (container is null) return;
        CollectComponents(container.Transform, true);
        m_BtnClose = Require<UIButton>("cancelMain_Button");
        // This button closes the whole window, unlike the passive page's cancel, which returns to
        // the main page.
        if (m_BtnClose is not null) m_BtnClose.Clicked += _ => OnBtnClose();
        for (int i = 0; i < SlotNames.Length; i++)
        {
            var b = m_pbnMagic[i] = Require<UIButton>(SlotNames[i]);
            if (b is null) continue;
            var l = UIEventListener.Get(b.GameObject);
            l.Click += OnSlotClick;
            // Only the active slots get the handler that records the hovered button, so only their
            // tips are rebuilt when a skill's level changes.
            if (i < SkillDefine.FIRST_SKILL_NUM) l.Hover += OnActiveMagicHover;
            else l.Hover += OnEtcMagicHover;
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        m_pWnd = null;
    }

    /// <summary>
    /// Showing and hiding is done by MagicFrame on the containers; here the hovered slot is
    /// dropped, so a later level event does not bring back a tip for it.
    /// </summary>
    public override void ShowWnd(bool visible) => m_MouseHoverObject = null;

    /// <summary>
    /// Tests the whole hierarchy, because the container can stay active itself while the window
    /// around it is hidden.
    /// </summary>
    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveInHierarchy;

    public override bool EscCancel() => false;

    /// <summary>
    /// Copies at most MAX_SKILL_NUM ids. A shorter message leaves the remaining places with their
    /// former ids.
    /// </summary>
    public void NetGetLocalMagic(tagNC_MagicArray msg)
    {
        for (int i = 0; i < Math.Min(msg.MagicArray.Count, SkillDefine.MAX_SKILL_NUM); i++) m_MagicID[i] = msg.MagicArray[i].dwID;
        UpdateUI();
    }

    private void OnLPSkillLevelEvent(tagUpdateLPSkillEvent e)
    {
        UpdateUI();
        // Rebuilds the open tip with the new level, but only if the pointer is still on the slot
        // recorded at hover time.
        if (m_MouseHoverObject is { } hovered && ReferenceEquals(UICamera.HoveredObject, hovered)) OnActiveMagicHover(hovered, true);
    }

    /// <summary>
    /// Redraws all slots from m_MagicID and can be called repeatedly. Labels and sprites are
    /// searched for under each button every time, and a missing one is skipped.
    /// </summary>
    public void UpdateUI()
    {
        var table = StringTable.Instance;
        for (int i = 0; i < SkillDefine.FIRST_SKILL_NUM; i++)
        {
            if (m_pbnMagic[i] is not { } b) continue;
            var t = b.Transform;
            var name = t.FindDeep("name_Label")?.GameObject.GetComponent<UILabel>();
            var kind = t.FindDeep("kind_Label")?.GameObject.GetComponent<UILabel>();
            var element = t.FindDeep("ElementsIcon_Sprite")?.GameObject.GetComponent<UISprite>();
            var icon = t.FindDeep("Icon_Button");
            var level = icon?.FindDeep("Label")?.GameObject.GetComponent<UILabel>();
            // An id without a skill and a skill without a prototype are both drawn as an empty
            // slot.
            if (SkillMgr.Instance.GetSkill(m_MagicID[i]) is not { pProto: { } proto } skill)
            {
                if (name is not null) name.Text = table["MagicNameNull"];
                if (level is not null) level.Text = "";
                if (kind is not null) kind.Text = "";
                element?.GameObject.SetActive(false);
                SkillMgr.SetIcon(icon?.GameObject, "m0");
                continue;
            }
            SkillMgr.SetIcon(icon?.GameObject, proto.Icon);
            // Levels are stored in hundredths: 250 becomes 2.5 and is shown as 2.50 in the level
            // label.
            float lv = skill.Level / 100f;
            if (name is not null) name.Text = string.Format(CultureInfo.InvariantCulture, table["MagicViewLevel"], proto.Name, lv);
            if (level is not null) level.Text = lv.ToString("N2", CultureInfo.InvariantCulture);
            if (element is not null)
            {
                element.SpriteName = "element" + proto.DamageType.ToString(CultureInfo.InvariantCulture);
                element.GameObject.SetActive(true);
            }
            // The cast to int makes the text key end in the enum's number rather than its name, so
            // a value of 2 looks up MagicType2.
            if (kind is not null) kind.Text = table["MagicType" + ((int)proto.MagicType).ToString(CultureInfo.InvariantCulture)];
        }
        for (int i = SkillDefine.FIRST_SKILL_NUM; i < SkillDefine.MAX_SKILL_NUM; i++)
        {
            if (m_pbnMagic[i] is not { } b) continue;
            var label = b.Transform.FindDeep("ViewName_Label")?.GameObject.GetComponent<UILabel>();
            if (SkillMgr.Instance.GetSkill(m_MagicID[i]) is { pProto: { } proto })
            {
                b.SetNormalSprite(proto.Icon);
                if (label is not null) label.Text = proto.Name;
            }
            else
            {
                b.SetNormalSprite(table["MagicDefaultImage2"]);
                if (label is not null) label.Text = table["MagicNameNull2"];
            }
        }
        // Runs on each refresh, even when the first button is missing, so the normal attack
        // follows place 0 of the array.
        SkillMgr.Instance.SetNormalAttackID(m_MagicID[0]);
    }

    private void OnSlotClick(GameObject sender)
    {
        int i = Array.FindIndex(m_pbnMagic, b => b is not null && ReferenceEquals(b.GameObject, sender));
        if (i < 0) return;
        // Positions count from 1 because 0 asks for the main page. An empty Keyboard2, index 3,
        // sends id 0 and position 4 and opens kind 4; Passive1_Button, index 6, sends position 7,
        // the first passive slot.
        MagicFrame.Open(m_MagicID[i], i + 1);
        TooltipFrame.HideTip();
    }

    /// <summary>
    /// Entering an empty slot does nothing: no tip is shown and nothing is recorded. Leaving any
    /// slot hides the tip and clears the record.
    /// </summary>
    private void OnActiveMagicHover(GameObject sender, bool isOver)
    {
        int i = Array.FindIndex(m_pbnMagic, b => b is not null && ReferenceEquals(b.GameObject, sender));
        if (isOver && i >= 0 && m_MagicID[i] > 0)
        {
            TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(m_MagicID[i]), TextAlignment.Left);
            m_MouseHoverObject = sender;
        }
        else if (!isOver)
        {
            TooltipFrame.HideTip();
            m_MouseHoverObject = null;
        }
    }

    private void OnEtcMagicHover(GameObject sender, bool isOver)
    {
        int i = Array.FindIndex(m_pbnMagic, b => b is not null && ReferenceEquals(b.GameObject, sender));
        if (isOver && i >= 0 && m_MagicID[i] > 0) TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(m_MagicID[i]), TextAlignment.Left);
        else if (!isOver) TooltipFrame.HideTip();
    }

    private static void OnBtnClose()
    {
        TGameMessage.Broadcast(GameEventType.Close_Magic, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.Close_Dower_UI, new tagGameEvent());
    }
}
