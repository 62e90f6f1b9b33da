using System.Globalization;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The panel of the role under the pointer: for a monster its name and level coloured by its rank,
/// its life as a bar and a figure (a percentage, or both numbers while left Shift is held), its
/// abilities and its buffs; for an NPC no panel, a focus effect on the NPC instead. It asks the world
/// picker every frame, so it follows the pointer from one role to the next.
/// </summary>
public sealed class MouseIntoTipsFrame : GameFrame
{
    public const string LayoutName = "Target_Container";
    public const string BuffTemplate = BuffUIList.Template;
    public const int BUFFUI_NUM = 5;

    private GameObject? m_pWnd;
    private UILabel? m_pStName;
    private UIProgressBar? m_pProHp;
    private UILabel? m_pStInfo;
    private UILabel? m_pHpLabel;
    public BuffUIList? m_pBuffUIList;
    /// <summary>
    /// Role now displayed, or -1 for none. It is set only once OnOpen has accepted the role, and
    /// buff events are matched against it.
    /// </summary>
    public int m_dwCurShowRoleID;
    /// <summary>
    /// Handle of the running focus effect. OnOpen runs every frame, so it starts an effect only
    /// while this is -1; otherwise a new one would start each frame.
    /// </summary>
    public int m_dwSelectEffectID = -1;
    /// <summary>
    /// Role whose buffs fill the list. While it equals the monster's ID, UpdataRoleData skips the
    /// rebuild.
    /// </summary>
    public int m_dwLastBuffID = -1;

    public GameObject? Wnd => m_pWnd;
    public UILabel? NameLabel => m_pStName;
    public UILabel? InfoLabel => m_pStInfo;
    public UILabel? LifeLabel => m_pHpLabel;
    public UIProgressBar? LifeBar => m_pProHp;

    /// <summary>The name's colour for a monster's rank (0xAARRGGBB).</summary>
    public static uint RankColour(ERank rank) => rank switch
    {
        ERank.ER_Unique => 0xFFA349A4,
        ERank.ER_Rare => 0xFFFFFF00,
        ERank.ER_Elite => 0xFFA1D3FE,
        _ => 0xFFFFFFFF,
    };

    public override void Initialize()
    {
        ReloadUI();
        // Registered here rather than in ReloadUI, so rebuilding the window does not add a second
        // listener.
        TGameMessage.AddListener<tagRoleBuffChangeEvent>(GameEventType.BuffChangeEvent, OnRoleBuffChangeEvent);
    }

    public void ReloadUI()
    {
        // The old window goes first, so a repeated call replaces it instead of leaving two.
        SafeDestroyUI();
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pStName = Require<UILabel>("name_Label");
        m_pProHp = Require<UIProgressBar>("hp_Slider");
        m_pStInfo = Require<UILabel>("info_Label");
        m_pHpLabel = Require<UILabel>("hp_Label");
        m_pBuffUIList = new BuffUIList();
        if (Require<UIGrid>("buff_Grid") is { } grid && FrameRoot.InstantiateLayout(BuffTemplate) is { } template)
        {
            // The template is switched off before copying, each copy is switched on after it is
            // named, and the template is destroyed once the slots exist.
            template.SetActive(false);
            for (int i = 0; i < BUFFUI_NUM; i++)
            {
                var slot = Engine.Assets.TemplateInstantiator.Instantiate(template, grid.Transform);
                slot.Name = "buff" + i.ToString(CultureInfo.InvariantCulture);
                slot.SetActive(true);
                m_pBuffUIList.AddUI(slot);
            }
            EngineObject.Destroy(template);
            grid.Reposition();
        }
        m_pWnd.SetActive(false);
    }

    public void SafeDestroyUI()
    {
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = null;
    }

    public override void Update()
    {
        m_pBuffUIList?.Updata();
        int under = GameFrameMgr.Instance.WorldPickerFrame is WorldPickerFrame picker ? picker.GetCurMousePointRoleID() : -1;
        if (under == -1) { OnClose(); return; }
        // Moving straight from one role to another must pass through OnClose: it stops the old
        // NPC's effect and frees the handle, without which OnOpen would start none on the new NPC.
        if (under != m_dwCurShowRoleID) OnClose();
        OnOpen(under);
    }

    public void OnOpen(int dwRoleID)
    {
        // A role that is not found, has no attributes yet or is neither NPC nor monster returns
        // before its ID is recorded, so the next frame simply tries again.
        if (RoleMgr.Instance.FindRole(dwRoleID, false, false) is not { } role || !role.IsAttributeInited() || !(role.IsNPC || role.IsMonster)) return;
        m_dwCurShowRoleID = dwRoleID;
        if (role.IsMonster)
        {
            if (role is not NPC monster) return;
            m_pWnd?.SetActive(true);
            UpdataRoleData(monster);
            return;
        }
        if (m_dwSelectEffectID == -1)
            m_dwSelectEffectID = EffectMgr.Instance.PlayRoleEffect(dwRoleID, StringTable.Instance["eft_focus_n"], "", EEffectScaleType.EEST_XZ, "combat");
    }

    /// <summary>
    /// Runs every frame while nothing is under the pointer, so it must stand repeated calls; the -1
    /// test limits StopEffect to when an effect was started.
    /// </summary>
    public void OnClose()
    {
        m_dwCurShowRoleID = -1;
        m_pWnd?.SetActive(false);
        if (m_dwSelectEffectID != -1) EffectMgr.Instance.StopEffect(m_dwSelectEffectID);
        m_dwSelectEffectID = -1;
        m_dwLastBuffID = -1;
        if (m_pStName is not null) m_pStName.Color = Color.White;
    }

    public void UpdataRoleData(NPC pRole)
    {
        if (m_pStName is not null)
        {
            m_pStName.Text = string.Format(CultureInfo.InvariantCulture, StringTable.Instance["Target_Level"],
                ChatMarkup.EscapePlayerText(pRole.RoleName), pRole.GetRoleLevel());
            m_pStName.Color = Color.FromArgb(RankColour(pRole.GetEliteLevel()));
        }
        double share = pRole.MaxHP > 0 ? pRole.HP / pRole.MaxHP : 0;
        if (m_pProHp is not null) m_pProHp.Value = (float)share;
        if (m_pHpLabel is not null)
            m_pHpLabel.Text = Input.GetKey(KeyCode.LeftShift)
                ? string.Format(CultureInfo.InvariantCulture, "{0:N0} / {1:N0}", pRole.HP, pRole.MaxHP)
                : string.Format(CultureInfo.InvariantCulture, "{0:N1}%", share * 100);
        if (m_pStInfo is not null)
        {
            var text = new System.Text.StringBuilder();
            foreach (int id in pRole.GetAbility())
                if (SkillProtoData.Instance.FindBuffProto(id) is { } buff) text.Append(buff.Desc).Append(' ');
            m_pStInfo.Text = ChatMarkup.EscapePlayerText(text.ToString());
        }
        if (pRole.ID != m_dwLastBuffID && m_pBuffUIList is not null)
        {
            m_pBuffUIList.ClearBuffs();
            foreach (var b in pRole.RoleBuffList) m_pBuffUIList.AddBuff(b);
            m_dwLastBuffID = pRole.ID;
        }
    }

    private void OnRoleBuffChangeEvent(tagRoleBuffChangeEvent e)
    {
        if (m_dwCurShowRoleID == -1 || e.RoleID != m_dwCurShowRoleID || m_pBuffUIList is null) return;
        if (RoleMgr.Instance.FindRole(m_dwCurShowRoleID, false, false) is not { IsMonster: true } role || !role.IsAttributeInited()) return;
        m_pBuffUIList.UpdateBuffs(role.RoleBuffList);
    }

    /// <summary>
    /// True even while the panel is hidden, which is why EscCancel tests the window's own active
    /// state.
    /// </summary>
    public override bool IsVisible() => true;

    public override bool EscCancel()
    {
        if (m_pWnd is not { ActiveSelf: true }) return false;
        // Escape announces a left-click pick of role -1 and does not hide the panel itself; that
        // still depends on what Update finds under the pointer.
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = -1 });
        return true;
    }

    public override void Destroy()
    {
        // Comes first so that a focus effect still playing is stopped before the frame goes away.
        OnClose();
        SafeDestroyUI();
        m_pBuffUIList = null;
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
    }
}
