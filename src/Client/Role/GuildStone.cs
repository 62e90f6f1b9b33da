/*
 * Keeps a guild stone in step with the server: InitAttribute copies the record's identity, place,
 * durability and guild name, and creates the model and the FSM_STA once. Network commands, game
 * events and frame updates go to the NPC base first, then to that machine, which is null until
 * InitAttribute has run.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Guild;
using Client.Net;
using Client.Message;
using Engine.Assets;
using Engine.Scene;

namespace Client.Roles;

/// <summary>A guild's stone: a fixed model named after its guild, whose durability shows as life.</summary>
public sealed class GuildStone : NPC
{
    public const string ModelPath = "data/model/item/{0}";

    public float roleSize = 1f;
    /// <summary>The stone's hit feedback; made when the stone is set up.</summary>
    public FSM_STA? m_StoneFSM;

    public override void OnNetCmd(tagNetCmd cmd) { base.OnNetCmd(cmd); m_StoneFSM?.OnNetCmd(cmd); }

    public override void OnGameEvent(tagGameEvent evt) { base.OnGameEvent(evt); m_StoneFSM?.OnGameEvent(evt); }

    public override void Update() { base.Update(); m_StoneFSM?.Update(); }

    /// <summary>
    /// Assigned values are dropped; the radius follows roleSize alone.
    /// </summary>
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
        // A repeated record keeps the existing model; if the prefab is missing, the stone still
        // gets its life and name, and the next record tries again.
        if (SceneNode is null && ResMgr.GetPrefabAsset(string.Format(CultureInfo.InvariantCulture, ModelPath, 255)) is { } template)
        {
            var go = TemplateInstantiator.Instantiate(template);
            go.Name = string.Format(CultureInfo.InvariantCulture, "stone_{0}", ID);
            RuntimeData = go.AddComponent<RuntimeRoleData>();
            RuntimeData.ID = ID;
            go.SetActive(m_Visible);
            m_pSceneNode = go;
            // The placement was stored before this model existed, so SyncMatrixChange has to copy
            // it over.
            MatrixChange = true;
        }
        MaxHP = cmd.MaxDurability;
        HP = cmd.Durability;
        m_LifeUpdate = 0;
        SetRoleName(GuildMgr.Instance.GetGuildName(cmd.TypeID));
        GetDefaultShader();
        m_bGetAttribute = true;
        if (m_StoneFSM is null) { m_StoneFSM = new FSM_STA(this); m_StoneFSM.Initialize(); }
    }
}
