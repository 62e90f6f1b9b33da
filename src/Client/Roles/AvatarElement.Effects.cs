using System.Numerics;
using Client.Data;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Particles;

namespace Client.Roles;

public sealed partial class AvatarElement
{
    /// <summary>
    /// Loads an effect copy by name and folder: an instance of "data/effect/{folder}/{name}", or null.
    /// The effect manager's copy, set to start with its first frame: worn effects play as soon as
    /// they hang on the model, and the avatar switches them on and off from there.
    /// </summary>
    private static ParticleSystem? LoadEffectFile(string name, string folder)
    {
        var ps = Client.Effect.EffectMgr.Instance.LoadFile(name, folder);
        if (ps is null) return null;
        foreach (var p in ps.GameObject.Transform.Root.GameObject.GetComponentsInChildren<ParticleSystem>(true)) p.PlayOnAwake = true;
        return ps;
    }

    private GameObject? LoadEffect(string file)
    {
        ParticleSystem? ps = null;
        try { ps = LoadEffectFile(file, "combat"); }
        catch (Exception e) { Log.Exception(e); }
        if (ps is null) { Log.Warning(string.Format("Effect file({0}) have not found", file)); return null; }
        return ps.GameObject.Transform.Root.GameObject;
    }

    /// <summary>
    /// Sizes an effect for its wearer. The effect hangs inside the wearer's model and particles here
    /// follow the scale of the hierarchy they are in, so a scaled wearer (the 4.5 of the selection
    /// scene) already scales them: the effect's own transforms keep scale 1. Giving them the
    /// wearer's scale as well would scale them twice and throw the glow far off the weapon.
    /// </summary>
    private static void ApplyEffectScale(GameObject effect, bool resetRoot)
    {
        if (resetRoot) effect.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The weapon glow: only at effect detail 3 or more, on a slot with a model.</summary>
    public void LoadAttachEffect(string file)
    {
        if (EffectDetail < 3 || string.IsNullOrEmpty(file)) return;
        var main = GetPartModel(EPartType.EPT_Main);
        if (!EngineObject.IsAlive(main)) return;
        var effect = LoadEffect(file);
        if (effect is null) return;
        var glow = effect.Transform.FindDeep("glow");
        var glowPs = glow?.GameObject.GetComponent<ParticleSystem>();
        if (glowPs is not null && glow!.GameObject.ActiveInHierarchy)
        {
            var mesh = main.GetComponentInChildren<Renderer>(true)?.DrawMesh;
            glowPs.SetEmissionMesh(mesh, Vector3.One);
        }
        ApplyEffectScale(effect, true);
        m_vecPartData.Add(new tagPartData { eType = EPartType.EPT_Glow, pSGNode = effect, psEffect = effect.GetComponentInChildren<ParticleSystem>(true) });
        effect.Transform.SetParent(main.Transform, false);
    }

    /// <summary>The dragon effect of a right weapon: detail 4, simple effect level, a "tag_BG0" mount.</summary>
    public void UpdataDragonEffect(EEquipEffect byEquipEffect)
    {
        if (EffectDetail < 4) return;
        foreach (var p in m_vecPartData) if (p.eType == EPartType.EPT_LongHunEffect) return;
        var item = ItemProtoData.Instance.FindItemDisplay(m_equipDisplay.TypeID);
        if (item is null || string.IsNullOrEmpty(item.AttachSFX) || byEquipEffect != EEquipEffect.EEE_Simple) return;
        var main = GetPartModel(EPartType.EPT_Main);
        if (!EngineObject.IsAlive(main)) return;
        var mount = AvatarNode.FindActive(main.Transform, "tag_BG0");
        if (mount is null) return;
        var effect = LoadEffect(item.AttachSFX);
        if (effect is null) return;
        m_vecPartData.Add(new tagPartData
        {
            eType = EPartType.EPT_LongHunEffect, pSGNode = effect, psEffect = effect.GetComponentInChildren<ParticleSystem>(true),
        });
        ApplyEffectScale(effect, true);
        effect.Transform.SetParent(mount, false);
    }

    /// <summary>Shows the blade effect of an element (1..5 own effects, any other the plain one); false when unchanged.</summary>
    public bool SetWeaponFlare(int ElementType)
    {
        if (ElementType == m_ElementType) return false;
        string name = ElementType is >= 1 and <= 5 ? "bf0" + (ElementType + 1) : "bf01";
        if (m_AvatarPart == EAvatarElement.EAE_RWeapon) LoadBladeEffect(name);
        m_ElementType = ElementType;
        return true;
    }

    public void LoadBladeEffect(string file)
    {
        if (EffectDetail < 3 || string.IsNullOrEmpty(file)) return;
        var main = GetPartModel(EPartType.EPT_Main);
        if (!EngineObject.IsAlive(main)) return;
        var effect = LoadEffect(file);
        if (effect is null) return;
        ApplyEffectScale(effect, false);
        for (int i = m_vecPartData.Count - 1; i >= 0; i--)
            if (m_vecPartData[i].eType == EPartType.EPT_BladeFlare) m_vecPartData.RemoveAt(i);
        foreach (var t in main.GetComponentsInChildren<Transform>())
            if (t.GameObject.Name.StartsWith("bf0", StringComparison.Ordinal)) EngineObject.Destroy(t.GameObject);
        var trail = effect.GetComponentInChildren<TrailRenderer>(true);
        m_vecPartData.Add(new tagPartData
        {
            eType = EPartType.EPT_BladeFlare, pSGNode = effect, psEffect = effect.GetComponentInChildren<ParticleSystem>(true), pTrail = trail,
        });
        effect.Transform.LocalScale = Vector3.One;
        effect.Transform.SetParent(main.Transform.FindDeep("tag_BF00") ?? main.Transform, false);
    }

    public void PlayBladeFlare(bool bPlay)
    {
        foreach (var p in m_vecPartData)
        {
            if (p.eType != EPartType.EPT_BladeFlare || !EngineObject.IsAlive(p.pSGNode) || p.psEffect is null) continue;
            if (p.pSmoothTrail is not null) p.pSmoothTrail.Emitting = bPlay;
            if (p.pSmokeTrail is not null) p.pSmokeTrail.Emitting = bPlay;
            if (p.pTrail is not null) p.pTrail.Emitting = bPlay;
        }
    }

    public void SetEffectState(bool bPlay)
    {
        foreach (var p in m_vecPartData)
        {
            if (!EngineObject.IsAlive(p.pSGNode) || p.psEffect is null) continue;
            if (bPlay) p.psEffect.Play();
            else { p.psEffect.Stop(true, StopBehavior.StopEmittingAndClear); }
        }
    }
}
