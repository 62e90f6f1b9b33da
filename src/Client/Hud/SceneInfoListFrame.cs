using Client.Common;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// What the two list windows share: slots with their labels, sorted oldest first so that the newest
/// line always stands in the last label; a line goes when it is older than the window's time.
/// </summary>
public abstract class SceneInfoListFrame : GameFrame
{
    protected readonly List<tagCenterInfo> m_Slots = new();
    protected readonly List<UILabel?> m_Labels = new();
    protected GameObject? m_pLayout;
    private long m_seq;

    protected abstract string LayoutName { get; }
    protected abstract string LabelFormat { get; }
    protected abstract int SlotCount { get; }
    protected abstract int ShowTime { get; }

    public override void Initialize()
    {
        m_pLayout = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pLayout is not null)
        {
            CollectComponents(m_pLayout.Transform, true);
            AddToWndList(m_pLayout);
        }
        for (int n = 1; n <= SlotCount; n++)
        {
            // A missing layout leaves the window without labels: nothing shows, nothing breaks.
            var label = m_pLayout is null ? null : Require<UILabel>(string.Format(LabelFormat, n));
            if (label is not null) label.GameObject.SetActive(false);
            m_Labels.Add(label);
            m_Slots.Add(new tagCenterInfo());
        }
    }

    /// <summary>The slots, in display order after the last sort.</summary>
    public IReadOnlyList<tagCenterInfo> Slots => m_Slots;

    /// <summary>The texts of the labels that show, top to bottom.</summary>
    public IEnumerable<string> ShownTexts()
    {
        foreach (var l in m_Labels)
            if (l is not null && l.GameObject.ActiveSelf) yield return l.Text;
    }

    /// <summary>Sets a slot's line at now.</summary>
    protected void SetLine(tagCenterInfo slot, string text)
    {
        slot.strText = text ?? "";
        slot.dwTime = Tools.RunTicks;
        slot.seq = ++m_seq;
    }

    public void SortInfo()
    {
        for (int i = 1; i < m_Slots.Count; i++)
        {
            var s = m_Slots[i];
            int j = i - 1;
            while (j >= 0 && tagCenterInfo.InfoCompareFunc(m_Slots[j], s) > 0) { m_Slots[j + 1] = m_Slots[j]; j--; }
            m_Slots[j + 1] = s;
        }
        foreach (var l in m_Labels)
            if (l is not null) l.GameObject.SetActive(false);
        bool raised = false;
        for (int i = 0; i < m_Slots.Count; i++)
        {
            if (m_Slots[i].strText.Length == 0) continue;
            SetShown(true);
            // Over the windows open now (each is raised above the last when it opens): a refusal
            // said while the bag is open must not stand behind the bag.
            if (!raised) { FlipToTop(); raised = true; }
            var label = i < m_Labels.Count ? m_Labels[i] : null;
            if (label is null) continue;
            label.Text = m_Slots[i].strText;
            label.GameObject.SetActive(true);
        }
    }

    public override void Update()
    {
        int now = Tools.RunTicks;
        bool changed = false;
        foreach (var slot in m_Slots)
        {
            // By time alone: an empty line shows no label, yet must free its slot too.
            if (slot.dwTime == -1 || now - slot.dwTime <= ShowTime) continue;
            slot.Clear();
            changed = true;
        }
        if (!changed) return;
        SortInfo();
        bool any = false;
        foreach (var s in m_Slots) any |= s.strText.Length > 0;
        if (!any) SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (EngineObject.IsAlive(m_pLayout) && m_pLayout.ActiveSelf != shown) m_pLayout.SetActive(shown);
    }

    public override bool IsVisible() => true;
    public override bool EscCancel() => false;

    public override void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
        Destroy(m_pLayout);
        m_pLayout = null;
        m_Slots.Clear();
        m_Labels.Clear();
    }
}
