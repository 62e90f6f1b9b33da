using System.Numerics;
using Client.Login;
using Engine.Assets;
using Engine.Scene;

namespace Client.Effect;

/// <summary>
/// Plays effect templates from "data/effect/{folder}/{name}" as free-standing or role-bound scene
/// objects and stops them by id. This is the part of the effect manager that the roles need; the
/// detail rules, projectiles, hit, buff and weather effects come with the full manager.
/// </summary>
public sealed class EffectMgr
{
    public static EffectMgr Instance => ClientContext.Current.EffectMgr ??= new EffectMgr();

    /// <summary>One played effect: its id, name, where and how big, the role it is bound to (-1 for none).</summary>
    public sealed class tagBaseEffectData
    {
        public int EffectID;
        public string Name = "";
        public GameObject? pSGNode;
        public int dwBindRoleID = -1;
        public Vector3 Position;
        public Vector3 Scale = Vector3.One;
        public EEffectScaleType eScaleType;
    }

    private readonly Dictionary<int, tagBaseEffectData> m_mapEffect = new();
    private int m_nextID;

    /// <summary>The effects playing now, by id.</summary>
    public IReadOnlyDictionary<int, tagBaseEffectData> Effects => m_mapEffect;

    public void Initialize() { }

    public void Destroy() => m_mapEffect.Clear();

    /// <summary>A free-standing effect; -1 when the player's effect detail is below <paramref name="effectDetail"/>.</summary>
    public int PlayEffect(string szPath, Vector3 vPos, Vector3 vScale, Vector3 vRot, string szFolderName, int effectDetail)
    {
        if (string.IsNullOrEmpty(szPath) || GameSet.Instance.GetInt(EGameSettings.EffectDetail) < effectDetail) return -1;
        var node = Instantiate(szFolderName, szPath);
        if (node is not null)
        {
            node.Transform.Position = vPos;
            node.Transform.Rotation = Transform.FromEuler(vRot);
            node.Transform.LocalScale = vScale;
        }
        return Add(new tagBaseEffectData { Name = szPath, pSGNode = node, Position = vPos, Scale = vScale });
    }

    /// <summary>An effect bound to a role (at its position until tag nodes are followed); -1 when it is not played.</summary>
    public int PlayRoleEffect(int dwRoleID, string szEffectName, string szTagNodeName, EEffectScaleType eScaleType, string szFolderName)
    {
        if (string.IsNullOrEmpty(szEffectName)) return -1;
        var role = Roles.RoleMgr.Instance.FindRole(dwRoleID, false, false);
        if (role is null) return -1;
        var node = Instantiate(szFolderName, szEffectName);
        if (node is not null) node.Transform.Position = role.Position;
        return Add(new tagBaseEffectData { Name = szEffectName, pSGNode = node, dwBindRoleID = dwRoleID, Position = role.Position, eScaleType = eScaleType });
    }

    public void StopEffect(int dwEffectID)
    {
        if (!m_mapEffect.Remove(dwEffectID, out var e)) return;
        if (EngineObject.IsAlive(e.pSGNode))
        {
            e.pSGNode.Transform.SetParent(null, true);
            EngineObject.Destroy(e.pSGNode);
        }
        e.pSGNode = null;
        e.dwBindRoleID = -1;
    }

    public void Update() { }

    private int Add(tagBaseEffectData e)
    {
        e.EffectID = ++m_nextID;
        m_mapEffect[e.EffectID] = e;
        return e.EffectID;
    }

    private static GameObject? Instantiate(string folder, string name)
    {
        var path = string.IsNullOrEmpty(folder) ? name : folder + "/" + name;
        var template = ResMgr.GetEffectAsset(path);
        return template is null ? null : TemplateInstantiator.Instantiate(template);
    }
}
