using Client.Data;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Roles;

/// <summary>One loaded piece of an avatar slot: a model or an effect.</summary>
public class tagPartData
{
    /// <summary>Asset path of the model; empty for effect pieces.</summary>
    public string FileName = "";
    public EPartType eType;
    public EEquipMdlType eMdlType;
    public GameObject? pSGNode;
    public ParticleSystem? psEffect;
    // The engine has one trail kind; the smooth and smoke slots stay for effects that carry several.
    public TrailRenderer? pSmoothTrail;
    public TrailRenderer? pSmokeTrail;
    public TrailRenderer? pTrail;

    /// <summary>
    /// The skinned renderer of the piece. A cached piece that went with its scene is made again
    /// from its file first.
    /// </summary>
    public SkinnedMeshRenderer? MeshRenderer()
    {
        if (!EngineObject.IsAlive(pSGNode) && !string.IsNullOrEmpty(FileName))
            pSGNode = AvatarNode.CreateElement(FileName, true);
        return EngineObject.IsAlive(pSGNode) ? pSGNode.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
    }
}
