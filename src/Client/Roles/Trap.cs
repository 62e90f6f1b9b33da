/*
 * Stands for a ground trap by filling itself from the server's message and playing the buff's
 * effect where it lies. The overrides that do nothing cut it off from the NPC frame update,
 * commands, events and head title, so after InitAttribute its looks rest on the effect alone until
 * Destroy stops it.
 */
using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Message;
using Engine.Scene;

namespace Client.Roles;

/// <summary>A trap laid on the ground: a role without a model, shown as its buff's ground effect.</summary>
public sealed class Trap : NPC
{
    public float roleSize = 1f;
    /// <summary>The ground effect's id in the effect manager; -1 while none plays.</summary>
    public int EffectID = -1;

    public override float Radius { get => roleSize; set { } }

    public override Engine.Scene.Transform? GetHeadTag() => null;

    public override void Update() { }

    public override void OnNetCmd(tagNetCmd cmd) { }

    public override void OnGameEvent(tagGameEvent evt) { }

    public override void LoadHeadTitleFollow(GameObject? parent) { }

    public void InitAttribute(tagNS_GetTrapObject cmd)
    {
        ID = cmd.ID;
        SerializeID = cmd.SerializeID;
        SetPos(cmd.Postion, true);
        SetYaw(Client.Common.Tools.RadianToDegree(MathF.PI * 1.5f));
        m_TypeID = cmd.BuffID;
        if (SkillProtoData.Instance.FindBuffProto(cmd.BuffID) is { } buff)
        {
            // The effect and the role are both raised by the buff's offset; without a buff row the
            // role stays at the server's position and no effect plays.
            var at = cmd.Postion + new Vector3(0, buff.OffsetY, 0);
            SetPos(at, true);
            // Scale is the diameter: a radius of 3 gives 6 on each axis.
            float s = 2f * cmd.Radius;
            int id = EffectMgr.Instance.PlayEffect(buff.Effect, at, new Vector3(s, s, s), Vector3.Zero, "scn", 0);
            EffectID = id;
        }
        MaxHP = 1000;
        HP = 1000;
        m_LifeUpdate = 0;
        m_bGetAttribute = true;
    }

    public override void Destroy()
    {
        base.Destroy();
        if (EffectID < 0) return;
        EffectMgr.Instance.StopEffect(EffectID);
        // Back to -1, so a second Destroy returns before stopping the effect again.
        EffectID = -1;
    }
}
