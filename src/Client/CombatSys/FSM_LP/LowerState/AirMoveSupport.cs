using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Net;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// What the falls, slides and water moves share: where they land, their commands, and how a short
/// movement ends (into the next fall, the pending movement, or a standing state).
/// </summary>
internal static class AirMoveSupport
{
    /// <summary>Falling speed gained per second.</summary>
    public const float Gravity = 20f;
    /// <summary>A fall lands at the latest after this long, where the ground under the role is (or where it is).</summary>
    public const int FallTimeoutMs = 3000;
    /// <summary>Within this height above the ground the role counts as standing on it.</summary>
    public const float LandTolerance = 0.01f;
    /// <summary>How far above the role the ground is looked for, so a role sunk a little into it still finds it.</summary>
    public const float RayLift = 2f;

    /// <summary>The height of the ground under a point, looked for from a little above it.</summary>
    public static bool GroundHeight(Vector3 pos, out float height)
    {
        if (GroundBelow(pos + new Vector3(0, RayLift, 0), out var hit))
        {
            height = hit.Point.Y;
            return true;
        }
        height = pos.Y;
        return false;
    }

    /// <summary>
    /// One frame of a fall: the role drops by the speed it has gained and is put down on the ground
    /// once it reaches it. With no ground under it the role stays where it is (it never falls into
    /// the void) and the fall ends at the time-out. True when it has landed.
    /// </summary>
    public static bool FallStep(LocalPlayer role, ref float speed, int startTicks)
    {
        var pos = role.Position;
        if (!GroundHeight(pos, out float ground))
        {
            if (Tools.RunTicks - startTicks < FallTimeoutMs) return false;
            Engine.Core.Log.Warning($"a fall found no ground under {pos} and ended there after {FallTimeoutMs} ms");
            return true;
        }
        speed += Gravity * Tools.DeltaTime;
        float y = pos.Y - speed * Tools.DeltaTime;
        bool landed = y <= ground + LandTolerance || Tools.RunTicks - startTicks >= FallTimeoutMs;
        role.SetPos(new Vector3(pos.X, landed ? ground : y, pos.Z), true);
        return landed;
    }

    /// <summary>Puts the role on the ground under it, when there is ground.</summary>
    public static void PutOnGround(LocalPlayer role)
    {
        if (GroundHeight(role.Position, out float h)) role.SetPos(role.Position with { Y = h }, true);
    }

    /// <summary>How a short movement ends by its result: a further fall or slide, the movement asked for meanwhile, or standing.</summary>
    public static void CommonEnd(FSM_LP fsm, LocalPlayer role, tagPreState pre, bool slide, bool vdrop, bool swim, bool onWater)
    {
        if (slide) fsm.Change2LowerState(ELowerState.Slide, new tagSlideEvent { start = role.Position }, pre);
        else if (vdrop) fsm.Change2LowerState(ELowerState.VDrop, new tagVDropEvent { start = role.Position }, pre);
        else if (pre.IsMoving()) pre.Change2LowerState(fsm, role, swim, onWater);
        else if (swim) fsm.Change2LowerState_Float();
        else if (onWater) fsm.Change2LowerState_WaterStand();
        else fsm.Change2LowerState_Stand();
    }

    /// <summary>The pending record passed in, or the own one cleared.</summary>
    public static tagPreState TakePending(tagPreState own, tagPreState? passed)
    {
        if (passed is not null) return passed;
        own.state = tagPreState.EPreState.EState_None;
        return own;
    }

    /// <summary>A keyboard walk to take up again, copied: the walk keys fill one record again for every walk they start.</summary>
    public static tagPreState Pending(tagKeyboardMoveEvent e)
    {
        var pre = new tagPreState { state = tagPreState.EPreState.EState_KeyboardMove };
        pre.keyboardMove.CopyFrom(e);
        return pre;
    }

    /// <summary>Clears the pending request that a stop of that kind cancels.</summary>
    public static void ClearOnStop(tagPreState pre, tagGameEvent e)
    {
        if (e is tagStopKeyboardMoveEvent && pre.state == tagPreState.EPreState.EState_KeyboardMove) pre.state = tagPreState.EPreState.EState_None;
        if (e is tagStopPursueEvent && pre.state == tagPreState.EPreState.EState_Pursue) pre.state = tagPreState.EPreState.EState_None;
    }

    public static Vector3 Forward(LocalPlayer role) => Vector3.Transform(Vector3.UnitZ, role.Rotation);

    // ---- commands ----

    public static void SendDrop(Vector3 src, Vector3 dir) =>
        SocketInstance.Instance.SendSerialize(new tagNC_Drop { srcPos = src, dir = dir, totalTime = 0f });

    public static void SendSlide(Vector3 src) =>
        SocketInstance.Instance.SendSerialize(new tagNC_Slide { srcPos = src, dstPos = Vector3.Zero });

    public static void SendSwimWalk(Vector3 src, Vector3 dst) => LowerStateSupport.SendWalk(src, dst, swim: true);

    public static void SendSwimStop(Vector3 at) => LowerStateSupport.SendStop(at, swim: true);
}
