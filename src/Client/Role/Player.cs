using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Message;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;

namespace Client.Roles;

/// <summary>
/// A player character: a skeleton model for its sex dressed by its <see cref="AvatarNode"/>. The
/// world's players, role selection and role creation previews all use it.
/// </summary>
public class Player : Role
{
    public readonly AvatarNode m_pAvatarNode;
    public bool m_bAttributeInited;
    public bool m_Visible = true;
    public bool NeedHeadInfo;
    /// <summary>Drawn with the fashion shader (previews).</summary>
    public bool FashionModel;

    private GameObject? m_pSceneNode;

    public Player()
    {
        m_pAvatarNode = new AvatarNode(this);
    }

    public override GameObject? SceneNode => EngineObject.IsAlive(m_pSceneNode) ? m_pSceneNode : null;

    public virtual bool IsAssaultState() => false;

    /// <summary>Instantiates the skeleton of the sex unless the player has a model already.</summary>
    public void LoadSkeleton(ERoleSex sex)
    {
        if (SceneNode is not null) return;
        string word = sex == ERoleSex.ERS_Man ? "male" : "female";
        ModelAssets.EnsureInstalled();
        var template = ResMgr.GetPrefabAsset($"data/model/{word}/{word}_skeleton");
        if (template is null) return;
        var go = TemplateInstantiator.Instantiate(template);
        go.Name = string.Format("player_{0}_{1}", word, ID);
        m_pAvatarNode.GetAttachNode(go);
        SetLayer(go.Transform, Tools.NameToLayer(LayerMaskName.RolePlayer));
        go.SetActive(m_Visible);
        m_pSceneNode = go;
        MatrixChange = true;
        SyncMatrixChange();
    }

    public void ReloadSkeleton(ERoleSex sex)
    {
        DestroySceneNode();
        LoadSkeleton(sex);
    }

    /// <summary>Builds the model for the appearance and equipment; with a head tip it also takes its place in the world.</summary>
    public void LoadAvatar(tagAvatarAtt att, tagAvatarEquip ep, bool LoadHeadTip)
    {
        LoadSkeleton(att.Sex);
        m_pAvatarNode.LoadAvatar(att, ep);
        NeedHeadInfo = LoadHeadTip;
        TGameMessage.Broadcast(GameEventType.UpdataAvatarEvent, new tagUpdataAvatarEvent { RoleID = ID });
        ApplyVisible();
        if (LoadHeadTip && SceneNode is { } so)
        {
            so.Transform.Position = Position;
            m_pAvatarNode.InitNavMeshAgent(Position);
        }
        m_bAttributeInited = true;
    }

    /// <summary>Same sex: pieces change in place; another sex: a new skeleton and every piece again.</summary>
    public void UpdateAvatar(tagAvatarAtt att, tagAvatarEquip ep)
    {
        if (att.Sex == m_pAvatarNode.AvatarAtt.Sex && SceneNode is not null)
        {
            m_pAvatarNode.UpdateAllAtt(att);
            m_pAvatarNode.UpdateAllEquip(ep);
        }
        else
        {
            m_pAvatarNode.Destroy();
            ReloadSkeleton(att.Sex);
            LoadAvatar(att, ep, NeedHeadInfo);
        }
        TGameMessage.Broadcast(GameEventType.UpdataAvatarEvent, new tagUpdataAvatarEvent { RoleID = ID });
        ApplyVisible();
    }

    public override bool isVisible
    {
        get => SceneNode is not null && m_Visible;
        set
        {
            if (m_Visible == value) return;
            m_Visible = value;
            ApplyVisible();
        }
    }

    private void ApplyVisible()
    {
        if (SceneNode is { } so && so.ActiveSelf != m_Visible) so.SetActive(m_Visible);
    }

    public override void SetPos(Vector3 position, bool setTarget)
    {
        base.SetPos(position, setTarget);
        var agent = m_pAvatarNode.NavAgent;
        if (agent is not null && EngineObject.IsAlive(agent) && agent.IsActiveAndEnabled) agent.Warp(position);
    }

    public override void Update()
    {
        UpdateActionMessageCode();
        SyncMatrixChange();
    }

    public override void DetachSceneNodeFromSG() => DestroySceneNode();

    public override void Destroy()
    {
        base.Destroy();
        m_pAvatarNode.Destroy();
    }

    private void DestroySceneNode()
    {
        var so = SceneNode;
        m_pSceneNode = null;
        if (so is null) return;
        so.Transform.SetParent(null, true);
        EngineObject.Destroy(so);
    }

    /// <summary>Draws the merged body with the fashion shader when the engine has it.</summary>
    public void ApplyFashionShader()
    {
        var shader = Shader.Find("Custom/Normal-Fashion");
        var r = SceneNode?.GetComponent<SkinnedMeshRenderer>();
        if (shader is null || r is null) return;
        foreach (var m in r.Materials) m.Shader = shader;
    }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
