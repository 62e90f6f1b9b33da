using System.Numerics;
using Client.Common;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Scene3D;

namespace Client.CombatSys;

/// <summary>What the local player's lower states share: their track requests, the movement commands and small vector helpers.</summary>
internal static class LowerStateSupport
{
    public const float FadeIn = 0.2f;

    public static CombatSysUtil Util => CombatSysUtil.Instance;

    public static void Play(LocalPlayer role, EAniType type, EAniPart part, string track, bool force = false) =>
        role.m_pAvatarNode.PlayTrack(type, part, track, force, 0f, FadeIn, EPriority.EPri_Normal, false);

    /// <summary>The move track for the weapon in hand, the posture and a speed.</summary>
    public static void PlayMoveTrack(LocalPlayer role, FSM_LP fsm, float speed) =>
        Play(role, EAniType.EAT_Move, EAniPart.EAP_Lower, Util.GetMoveTrackName(role.GetHandWeaponType(), fsm.IsReadyState(), speed));

    public static Vector3 UnitOrZero(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len < 1e-5f ? Vector3.Zero : d / len;
    }

    // ---- commands ----

    // A walk's turn is a stop and a walk, often a turn too: those records are filled in place as the
    // walk's is. The queue keeps every stop and turn, so one still waiting for the pump (two in a
    // frame) is left as it is and the next gets a record of its own.
    private static readonly tagNC_SyncTurn s_turn = new();
    private static readonly tagNC_StopWalk s_stop = new();

    public static void SendTurn(Vector3 dir)
    {
        var t = SocketInstance.Instance.IsQueued(s_turn) ? new tagNC_SyncTurn() : s_turn;
        (t.Dir.x, t.Dir.y, t.Dir.z) = (dir.X, dir.Y, dir.Z);
        SocketInstance.Instance.SendSerialize(t);
    }

    /// <summary>
    /// Makes the writers of the movement commands when the machine is made: each is compiled at its
    /// first send otherwise, tens of kilobytes in the frame of the first step, stop or turn.
    /// </summary>
    public static void PrepareCommands()
    {
        foreach (var t in s_moveCommands) Protocol.Codec.BinarySerialize.Prepare(t);
    }

    private static readonly Type[] s_moveCommands =
        [typeof(tagNC_KeyboardWalk), typeof(tagNC_MouseWalk), typeof(tagNC_StopWalk), typeof(tagNC_SyncTurn)];

    public static void SendMouseWalk(Vector3 src, Vector3 dst) =>
        SocketInstance.Instance.SendSerialize(new tagNC_MouseWalk { srcPos = src, dstPos = dst });

    public static void SendKeyboardWalk(Vector3 src, Vector3 dst) => SendWalk(src, dst, swim: false);

    // A held key sends a walk every frame: one record filled in place serves them all, since the send
    // queue keeps only the newest move and encodes it on this thread when it pumps.
    private static readonly tagNC_KeyboardWalk s_walk = new();

    /// <summary>Sends the walk from src to dst, on foot or swimming.</summary>
    public static void SendWalk(Vector3 src, Vector3 dst, bool swim)
    {
        var w = s_walk;
        w.srcPos.x = src.X; w.srcPos.y = src.Y; w.srcPos.z = src.Z;
        w.dstPos.x = dst.X; w.dstPos.y = dst.Y; w.dstPos.z = dst.Z;
        w.bSwim = swim;
        SocketInstance.Instance.SendSerialize(w);
    }

    public static void SendStop(Vector3 at) => SendStop(at, swim: false);

    /// <summary>Sends where the role stopped, on foot or swimming.</summary>
    public static void SendStop(Vector3 at, bool swim)
    {
        var s = SocketInstance.Instance.IsQueued(s_stop) ? new tagNC_StopWalk() : s_stop;
        (s.curPos.x, s.curPos.y, s.curPos.z) = (at.X, at.Y, at.Z);
        s.bSwim = swim;
        SocketInstance.Instance.SendSerialize(s);
    }

    /// <summary>Every "foot" code of this frame plays a step: the mount's when riding, else by the ground under the role.</summary>
    public static void PlayFootSounds(LocalPlayer role, Vector3 pos)
    {
        foreach (var code in role.GetMsgCodes())
        {
            if (code != "foot") continue;
            if (role.GetMount() is { } mount) Util.PlayNPCFootSound(mount);
            else Util.PlayFootSound(pos);
        }
    }

    /// <summary>The yaw of the map's main camera's forward; 0 without a camera.</summary>
    public static float CameraYaw() => Camera.Main is { } cam ? Tools.CalcYaw(cam.Transform.Forward) : 0f;

    /// <summary>Straight down from a height, at most 150 units, on every layer but the ignore-raycast one.</summary>
    public static bool GroundBelow(Vector3 from, out RaycastHit hit) =>
        Physics.Raycast(from, -Vector3.UnitY, out hit, 150f, Physics.DefaultRaycastLayers);

    public static WorldPickerFrame? Picker => Frames.GameFrameMgr.Instance.WorldPickerFrame as WorldPickerFrame;

    // ---- walks to a clicked point ----

    /// <summary>A teleport moves the start of a walk to a clicked point; the walk goes on from there as the system's own.</summary>
    public static bool TakeTeleport(tagNetCmd cmd, tagMouseMoveEvent walk)
    {
        if (cmd is not tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport } move) return false;
        walk.bUserCtrl = false;
        walk.start = move.DestPos;
        return true;
    }

    /// <summary>The end of a walk to a clicked point: its mark goes and the asker hears whether the point was reached.</summary>
    public static void FinishMouseMove(bool arrived)
    {
        TGameMessage.Broadcast(GameEventType.ShowScenePickDecalEvent, new tagShowScenePickDecalEvent { bShow = false });
        TGameMessage.Broadcast(GameEventType.MouseMoveFinishEvent, new tagMouseMoveFinishEvent { bSuccessed = arrived });
    }

    /// <summary>A jump starts where the role stands, the way it faces.</summary>
    public static void AimJump(tagJumpEvent jump, LocalPlayer role)
    {
        jump.start = role.Position;
        Tools.Yaw2Dir(role.GetYaw(), out jump.dir);
    }

    /// <summary>The walk to take up again when a jump, fall or slide ends.</summary>
    public static tagPreState PendingMouseMove(tagMouseMoveEvent walk) =>
        new() { state = tagPreState.EPreState.EState_MouseMove, mouseMove = walk };
}
