using System.Globalization;
using Client.Common;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// A question asked by an NPC's script: the question, up to four options A to D, the question's
/// number and a countdown in seconds. The quest scripts drive it through <see cref="Client.Quest.QuestImpl"/>.
/// It belongs to a target (the NPC that asks) and closes by itself once the player is out of that
/// target's reach; the countdown and the reach are checked about once a second. Submitting hands
/// the chosen option's id and step back to the script side.
/// </summary>
public sealed class QuizFrame : GameFrame
{
    public const string LayoutName = "QuizWnd_Container";
    /// <summary>The countdown label and the reach are refreshed when more than this many ms have passed.</summary>
    public const int RefreshInterval = 1000;
    public const int ShownOptions = 4;
    /// <summary>The toggle group of the four options.</summary>
    public const int OptionGroup = 46;

    /// <summary>
    /// Whether the quiz's target (a role id) is out of the player's reach: gone, or farther than the
    /// valid distance from the local player (the world's answer).
    /// </summary>
    private static bool TargetOutOfReach(int roleId) => WorldPorts.Get<IHudWorld>().OutOfReach(roleId);

    public GameObject? m_pWnd;
    public UILabel? m_pStcDesc;
    public UILabel? m_pStcOptA, m_pStcOptB, m_pStcOptC, m_pStcOptD;
    public UIToggle? m_pPshA, m_pPshB, m_pPshC, m_pPshD;
    public UILabel? m_pStcCD;
    public UILabel? m_pStcNum;
    public UIButton? m_pBtnSubmit, m_pBtnCancel, m_pBtnCloseWnd;

    public int m_curOpt = -1;
    public int m_questTime;
    public int m_escapeTime;
    public readonly List<tagOptAttra> m_optAttrs = new();
    public int m_targetType;
    public int m_targetID;

    private UILabel?[] OptionLabels => [m_pStcOptA, m_pStcOptB, m_pStcOptC, m_pStcOptD];
    private UIToggle?[] OptionToggles => [m_pPshA, m_pPshB, m_pPshC, m_pPshD];

    public override void Initialize()
    {
        ReloadUI();
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(false);
        RefreshOptions();
    }

    /// <summary>Builds the layout under the UI root and binds the toggles and buttons.</summary>
    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd);
        m_pStcDesc = Require<UILabel>("Question_Label");
        m_pStcOptA = Require<UILabel>("OptA_Label");
        m_pStcOptB = Require<UILabel>("OptB_Label");
        m_pStcOptC = Require<UILabel>("OptC_Label");
        m_pStcOptD = Require<UILabel>("OptD_Label");
        m_pPshA = Require<UIToggle>("OptA_Checkbox");
        m_pPshB = Require<UIToggle>("OptB_Checkbox");
        m_pPshC = Require<UIToggle>("OptC_Checkbox");
        m_pPshD = Require<UIToggle>("OptD_Checkbox");
        m_pStcCD = Require<UILabel>("CountDown_Label");
        m_pStcNum = Require<UILabel>("Number_Label");
        m_pBtnSubmit = Require<UIButton>("Submit_Button");
        m_pBtnCancel = Require<UIButton>("Cancel_Button");
        m_pBtnCloseWnd = Require<UIButton>("Close_Button");
        var toggles = OptionToggles;
        for (int i = 0; i < toggles.Length; i++)
        {
            int index = i;
            if (toggles[i] is { } t) t.Changed += x => OnOptionChanged(index, x.Value);
        }
        if (m_pBtnSubmit is not null) m_pBtnSubmit.Clicked += _ => OnSubmitClick();
        if (m_pBtnCancel is not null) m_pBtnCancel.Clicked += _ => CloseQuiz();
        if (m_pBtnCloseWnd is not null) m_pBtnCloseWnd.Clicked += _ => CloseQuiz();
    }

    public void SetContent(string? szContent)
    {
        if (m_pStcDesc is not null) m_pStcDesc.Text = szContent ?? "";
    }

    /// <summary>Starts the countdown of cd seconds; the next update refreshes its label.</summary>
    public void SetCD(int cd)
    {
        int now = Tools.RunTicks;
        m_questTime = unchecked(now + cd * 1000);
        if (m_pStcCD is not null) m_pStcCD.Text = cd.ToString(CultureInfo.InvariantCulture);
        m_escapeTime = unchecked(now - RefreshInterval - 1);
    }

    public void SetNum(int num)
    {
        if (m_pStcNum is not null) m_pStcNum.Text = num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds an option; the first four since the last Clear show in A to D, later ones are kept unshown.</summary>
    public void SetOption(string? szOption, int param1, int param2)
    {
        int index = m_optAttrs.Count;
        m_optAttrs.Add(new tagOptAttra { id = param1, step = param2 });
        if (index < ShownOptions && OptionLabels[index] is { } label) label.Text = szOption ?? "";
        RefreshOptions();
    }

    /// <summary>Empties the question and the options and drops the choice; the countdown and the number stay.</summary>
    public void Clear()
    {
        SetContent("");
        foreach (var l in OptionLabels)
            if (l is not null) l.Text = "";
        foreach (var t in OptionToggles)
            t?.Set(false, false);
        m_curOpt = -1;
        m_optAttrs.Clear();
        RefreshOptions();
    }

    public void SetTarget(int targetType, int targetID)
    {
        m_targetType = targetType;
        m_targetID = targetID;
    }

    public override void Update()
    {
        int now = Tools.RunTicks;
        if (unchecked(now - m_escapeTime) > RefreshInterval)
        {
            m_escapeTime = now;
            int left = unchecked(m_questTime - now);
            if (m_pStcCD is not null) m_pStcCD.Text = left > 0 ? (left / 1000).ToString(CultureInfo.InvariantCulture) : "0";
            if (TargetOutOfReach(m_targetID))
            {
                ShowWnd(false);
                GameFrameMgr.Instance.AddToDestroyList(this);
            }
        }
        base.Update();
    }

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        CloseQuiz();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public bool EventHandler() => true;

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
    }

    /// <summary>The chosen option's values; null while none is chosen.</summary>
    public tagOptAttra? ChosenOption => m_curOpt >= 0 && m_curOpt < m_optAttrs.Count ? m_optAttrs[m_curOpt] : null;

    /// <summary>
    /// Hands the chosen option to the script side (<see cref="IQuizAnswers"/>, while the world is open)
    /// and closes the quiz; without a choice nothing happens. A script that asks its next question
    /// while it hears the answer shows it in this window, which then stays: a window queued for
    /// destruction would take the new question with it.
    /// </summary>
    public void OnSubmitClick()
    {
        if (ChosenOption is not { } opt) return;
        var answer = new QuizAnswer(m_targetType, m_targetID, m_curOpt, opt.id, opt.step);
        ShowWnd(false);
        WorldPorts.WhileOpen<IQuizAnswers>()?.Answered(answer);
        if (!IsVisible()) GameFrameMgr.Instance.AddToDestroyList(this);
    }

    /// <summary>Hides the quiz and queues it for destruction; no answer is given.</summary>
    public void CloseQuiz()
    {
        ShowWnd(false);
        GameFrameMgr.Instance.AddToDestroyList(this);
    }

    private void OnOptionChanged(int index, bool on)
    {
        if (on) m_curOpt = index;
        else if (m_curOpt == index) m_curOpt = -1;
        RefreshOptions();
    }

    // Only the options the script gave show and can be chosen, and submitting needs a choice.
    private void RefreshOptions()
    {
        var toggles = OptionToggles;
        for (int i = 0; i < toggles.Length; i++)
            if (toggles[i] is { } t) t.GameObject.SetActive(i < m_optAttrs.Count);
        if (m_pBtnSubmit is not null) m_pBtnSubmit.IsEnabled = ChosenOption is not null;
    }
}
