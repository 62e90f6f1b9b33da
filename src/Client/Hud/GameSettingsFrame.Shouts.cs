/*
 * Runs the shout list of the chat page, whose rows are clones of a hidden template and are rebuilt
 * from RoleConfig after an insertion or deletion. BuildShoutTemplate has to run before
 * BindShoutEvents and RebuildShoutRows, which use the controls it finds. Rows stand in
 * RoleConfig's order, so a row's index is also the index given to GetShout and RomoveShout.
 * Inserting and deleting change RoleConfig's list directly, without waiting for UIToSettings.
 */
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

public partial class GameSettingsFrame
{
    private GameObject? m_pChatTextTemplate;
    private UIGrid? m_pChatGrid;
    private UIInput? m_pShoutInput;
    private UIButton? m_pShoutInsert, m_pShoutDelete;
    private readonly List<GameObject> m_ShoutRows = new();
    /// <summary>The selected shout row and its place in the list (0 for the first); -1 when none.</summary>
    public GameObject? m_curSelectSubitem;
    public int m_SelectedSubItem_Index = -1;

    public IReadOnlyList<GameObject> ShoutRows => m_ShoutRows;

    private void BuildShoutTemplate()
    {
        m_pChatGrid = Require<UIGrid>("Chat_Grid");
        m_pShoutInput = Require<UIInput>("Shout_Input");
        m_pShoutInsert = Require<UIButton>("ShoutInsert_Button");
        m_pShoutDelete = Require<UIButton>("ShoutDelete_Button");
        m_pChatTextTemplate = FrameRoot.InstantiateLayout(ShoutTemplateName);
        m_pChatTextTemplate?.SetActive(false);
    }

    private void DestroyShoutTemplate()
    {
        // The template is instantiated on its own through FrameRoot, so it is destroyed here
        // explicitly.
        if (m_pChatTextTemplate != null) Destroy(m_pChatTextTemplate);
        m_pChatTextTemplate = null;
        m_ShoutRows.Clear();
        m_curSelectSubitem = null;
        m_SelectedSubItem_Index = -1;
    }

    private void BindShoutEvents()
    {
        if (m_pShoutDelete != null) m_pShoutDelete.Clicked += OnShoutDeleteClick;
        if (m_pShoutInsert != null) m_pShoutInsert.Clicked += OnShoutInsertClick;
        // The input submits on Return and on the keypad's Enter alike.
        if (m_pShoutInput != null) m_pShoutInput.Submitted += _ => OnShoutInsertClick();
    }

    /// <summary>Adds the typed shout; a sixth is refused with a notice.</summary>
    public void OnShoutInsertClick(UIButton? sender = null)
    {
        var text = m_pShoutInput?.Value ?? "";
        if (text.Length == 0) return;
        var cfg = RoleConfig.Instance;
        // The test equals count >= AUTOSHOUT_NUM: with a limit of five, a count of 4 passes and a
        // count of 5 opens the notice.
        if (cfg.GetShoutCount() > RoleConfig.AUTOSHOUT_NUM - 1)
        {
            GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.AddShout)
                .Initialize(StringTable.Instance["MaxAutoShoutCount"], "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);
            // The typed text stays in the input, so it can be inserted again once a row has been
            // deleted.
            return;
        }
        cfg.PushShout(text);
        if (m_pShoutInput != null) m_pShoutInput.Value = "";
        m_SelectedSubItem_Index = 0;
        RebuildShoutRows();
    }

    /// <summary>Removes the selected shout; the row before it becomes the selection.</summary>
    public void OnShoutDeleteClick(UIButton? sender = null)
    {
        if (m_SelectedSubItem_Index < 0 || m_SelectedSubItem_Index >= m_ShoutRows.Count) return;
        int removed = m_SelectedSubItem_Index;
        RoleConfig.Instance.RomoveShout(removed);
        // Removing index 2 selects 1. Removing 0 keeps 0, which is then the following shout, or
        // becomes -1 in RebuildShoutRows when the list is empty.
        m_SelectedSubItem_Index = Math.Max(0, removed - 1);
        RebuildShoutRows();
    }

    /// <summary>One row per shout; the delete button is usable only while there is a row.</summary>
    public void RebuildShoutRows()
    {
        if (m_pChatGrid == null) return;
        m_pChatGrid.Clear();
        m_ShoutRows.Clear();
        // Cleared first, since an empty list selects nothing below and the old, removed row would
        // otherwise stay referenced.
        m_curSelectSubitem = null;
        var cfg = RoleConfig.Instance;
        if (m_pChatTextTemplate != null)
        {
            for (int i = 0; i < cfg.GetShoutCount(); i++)
            {
                var row = m_pChatGrid.AddChild(m_pChatTextTemplate);
                row.Name = ShoutTemplateName;
                // A shout is the player's own text and may hold anything: it shows as typed.
                var label = row.GetComponentInChildren<UILabel>(true);
                if (label != null) label.Text = ChatMarkup.EscapePlayerText(cfg.GetShout(i));
                // The handlers need their own copy: a for loop has one shared variable, so after
                // the loop they would all see its final value.
                int index = i;
                var listener = UIEventListener.Get(row);
                listener.Press += (_, down) => { if (down) SelectShout(index); };
                // The text comes from RoleConfig and not from the label, which holds the escaped
                // form.
                listener.DoubleClick += _ => { if (m_pShoutInput != null) m_pShoutInput.Value = RoleConfig.Instance.GetShout(index); };
                m_ShoutRows.Add(row);
            }
        }
        if (m_pShoutDelete != null) m_pShoutDelete.IsEnabled = m_ShoutRows.Count > 0;
        // With three rows an index of 5 becomes 2; with no rows 0 becomes -1, and the selection
        // below is skipped.
        if (m_SelectedSubItem_Index >= m_ShoutRows.Count) m_SelectedSubItem_Index = m_ShoutRows.Count - 1;
        if (m_SelectedSubItem_Index >= 0) SelectShout(m_SelectedSubItem_Index);
    }

    private void SelectShout(int index)
    {
        if (index < 0 || index >= m_ShoutRows.Count) return;
        m_SelectedSubItem_Index = index;
        m_curSelectSubitem = m_ShoutRows[index];
        // Walks all rows, so that turning one toggle on turns the others off.
        for (int i = 0; i < m_ShoutRows.Count; i++)
            if (m_ShoutRows[i].GetComponent<UIToggle>() is { } t) t.Set(i == index, false);
    }
}
