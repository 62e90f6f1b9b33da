using System.Numerics;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Effect;

/// <summary>One live effect of the manager; the record owns its particle-system instance.</summary>
public class tagBaseEffectData
{
    public int EffectID;
    public EEffectType eType;
    /// <summary>The instantiated effect's root; null once destroyed.</summary>
    public GameObject? pSGNode;
    /// <summary>The effect's particle system (the root's or its first child's).</summary>
    public ParticleSystem? Particle;
    public int dwBindRoleID = -1;
    public bool bBindTagNode;
    public EEffectScaleType eScaleType = EEffectScaleType.EEST_Null;
    /// <summary>The effect's name, where it was placed and the scale it was given.</summary>
    public string Name = "";
    /// <summary>The folder under "data/effect" it was loaded from.</summary>
    public string Folder = "";
    public Vector3 Position;
    public Vector3 Scale = Vector3.One;

    public tagBaseEffectData() : this(EEffectType.EET_Common) { }

    public tagBaseEffectData(EEffectType type)
    {
        eType = type;
    }

    /// <summary>True when the node is gone or its particles have all ended.</summary>
    public virtual bool IsStop() => !EngineObject.IsAlive(pSGNode) || Particle is null || !Particle.IsAlive();

    public void Destroy()
    {
        if (!EngineObject.IsAlive(pSGNode)) { pSGNode = null; return; }
        pSGNode.Transform.SetParent(null, true);
        EngineObject.Destroy(pSGNode);
        pSGNode = null;
        Particle = null;
        dwBindRoleID = -1;
        bBindTagNode = false;
    }

    /// <summary>Seconds one cycle lasts, with the longest particle's life.</summary>
    public float PlayTime() => Particle is null ? 0f : Particle.Duration + Particle.StartLifetime;
}
