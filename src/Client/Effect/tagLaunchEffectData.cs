/*
 * Moves a projectile's node towards its destination in time-based steps. ResetTargetPath sets both
 * ends of the path, then repeated ChangeTargetPathTarget calls advance the node, and
 * IsTargetPathArrive tells when it is there. LastTick, shared by the last two, is both the step
 * clock and the idle timeout.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Effect;

/// <summary>A projectile: flies from its caster to its target and reports the hit it carries once.</summary>
public sealed class tagLaunchEffectData : tagBaseEffectData
{
    /// <summary>Units per millisecond.</summary>
    public const float Speed = 1f / 30f;
    /// <summary>A projectile left unmoved this long counts as arrived.</summary>
    public const int MaxFlightTick = 10000;

    public tagHitTargetEvent evtHitTarget = new();
    public bool bEventSended;
    public Vector3 moveDest;
    public Vector3 moveSrc;
    public int LastTick;

    public tagLaunchEffectData() : base(EEffectType.EET_Launch)
    {
        // The first step covers the time since construction.
        LastTick = Tools.RunTicks;
    }

    public bool IsTargetPathArrive()
    {
        // The timeout runs from the last step, not from launch; a dead node also counts as
        // arrived.
        if (Tools.RunTicks - LastTick > MaxFlightTick || !EngineObject.IsAlive(pSGNode)) return true;
        var p = pSGNode.Transform.Position;
        return HorizontalDistance(moveDest, p) <= 0.01f;
    }

    public void ChangeTargetPathTarget(Vector3 vDest)
    {
        moveDest = vDest;
        int now = Tools.RunTicks;
        int elapsed = now - LastTick;
        LastTick = now;
        if (!EngineObject.IsAlive(pSGNode)) return;
        var t = pSGNode.Transform;
        var dir = vDest - t.Position;
        float len = dir.Length();
        // Nearly on the target, a zero direction avoids dividing by zero and keeps the rotation.
        dir = len <= 1e-5f ? Vector3.Zero : dir / len;
        if (dir != Vector3.Zero) t.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        // At 1/30 unit per millisecond, a 300 ms step moves 10 units.
        var pos = t.Position + dir * (elapsed * Speed);
        // Measured from moveSrc on the XZ plane, so height never decides overshoot.
        if (HorizontalDistance(moveSrc, pos) > HorizontalDistance(moveSrc, moveDest))
        {
            // Overtaken within one step: land exactly on the destination.
            var whole = moveDest - moveSrc;
            if (whole.LengthSquared() > 1e-10f) t.Rotation = Transform.LookRotation(Vector3.Normalize(whole), Vector3.UnitY);
            pos = moveDest;
        }
        t.Position = pos;
    }

    public void ResetTargetPath(Vector3 vSrc, Vector3 vDest)
    {
        moveSrc = vSrc;
        moveDest = vDest;
    }

    /// <summary>Scales every particle system under the node, inactive ones too, and the node itself.</summary>
    public static void ScaleParticleSystem(GameObject node, float scale)
    {
        foreach (var ps in node.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.StartSizeMultiplier = scale;
            ps.StartSpeedMultiplier = scale;
            ps.StartRotationMultiplier = scale;
            // Multiplies, so repeated calls compound here, while the multipliers above are
            // overwritten.
            ps.Transform.LocalScale *= scale;
        }
        // Replaces whatever scale the loop left on the node itself; Z stays 1.
        node.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
