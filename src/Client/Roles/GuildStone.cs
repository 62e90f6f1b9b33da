using System.Globalization;
using Client.CombatSys;
using Client.Common;
using Client.Hud;
using Client.Login;
using Client.Message;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.Roles;

/// <summary>A guild's stone: a fixed model named after its guild, whose durability shows as life.</summary>
public sealed class GuildStone : NPC
{
    public const string ModelPath = "data/model/item/{0}";
    /// <summary>Every stone has the same model, whatever the record's shape.</summary>
    public const int StoneModel = 255;

    public float roleSize = 1f;
    /// <summary>The stone's hit feedback; made when the stone is set up.</summary>
    public FSM_STA? m_StoneFSM;

    public override void OnNetCmd(tagNetCmd cmd) { base.OnNetCmd(cmd); m_StoneFSM?.OnNetCmd(cmd); }

    public override void OnGameEvent(tagGameEvent evt) { base.OnGameEvent(evt); m_StoneFSM?.OnGameEvent(evt); }


    public override float Radius { get => roleSize; set { } }

    /// <summary>The stone's guild: its role id.</summary>
    public int GuildID => ID;

    public void InitAttribute(tagNS_GetStaticObject cmd)
    {
        ID = cmd.ID;
        SerializeID = cmd.TypeID;
        m_TypeID = cmd.TypeID;
        SetPos(cmd.Postion, true);
        SetYaw(270f);
        if (SceneNode is null && ResMgr.GetPrefabAsset(string.Format(CultureInfo.InvariantCulture, ModelPath, StoneModel)) is { } template)
        {
            var go = TemplateInstantiator.Instantiate(template);
            go.Name = string.Format(CultureInfo.InvariantCulture, "stone_{0}", ID);
            RuntimeData = go.AddComponent<RuntimeRoleData>();
            RuntimeData.ID = ID;
            go.SetActive(m_Visible);
            m_pSceneNode = go;
            MatrixChange = true;
        }
        if (m_StoneFSM is null) { m_StoneFSM = new FSM_STA(this); m_StoneFSM.Initialize(); }
        MaxHP = cmd.MaxDurability;
        HP = cmd.Durability;
        m_LifeUpdate = 0;
        SetRoleName(WorldPorts.Get<IGuildRelations>().GuildName(cmd.TypeID));
        GetDefaultShader();
        GetAttachNode();
        m_bGetAttribute = true;
    }

    public override void Update()
    {
        base.Update();
        m_StoneFSM?.Update();
        UpdateHeadInfo();
    }

    /// <summary>The first node named "tag_Hat" under the model.</summary>
    public override Transform? GetHeadTag() => SceneNode?.Transform.FindDeep("tag_Hat");

    public override void LoadHeadTitleFollow(GameObject? parent)
    {
        if (parent is null || RoleInfo is not null) return;
        var info = CreateHeadInfo("StoneInfo", parent, GetHeadTag());
        if (info is null) return;
        HeadNameLabel = HeadPart<UILabel>(info, "Name_Label");
        HeadLifeSlider = HeadPart<UISlider>(info, "HP_ProgressBar");
        NeedUpdateHeadLabel();
        ChatPopLabel = HeadPart<UILabel>(info, "PopLabel");
        Show(ChatPopLabel, false);
    }

    /// <summary>The name while the switch is on or the pointer is on the stone; the life bar as a creature's.</summary>
    public override void UpdateHeadInfo()
    {
        var so = SceneNode;
        if (so is null) return;
        if (RoleInfo is null) LoadHeadTitleFollow(so);
        if (RoleInfo is null) return;
        Show(HeadNameLabel, Setting(EGameSettings.ShowDynamicName) || PointedRoleID() == ID);
        UpdateLifeBar();
    }
}
