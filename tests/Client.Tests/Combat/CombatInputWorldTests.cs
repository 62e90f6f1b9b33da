using System.Numerics;
using Client.CombatSys;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.Net;
using Client.Tests.Walk;
using Client.World;
using Engine.Inputs;

namespace Client.Tests.Combat;

/// <summary>
/// The combat input layer in the development server's world: the real keys reach the server, a
/// ground click walks into the field, and there Tab selects and attacks the nearest monster.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class CombatInputWorldTests : ClientTest, IDisposable
{
    private readonly WalkHarness _w = new();
    private readonly List<tagGameEvent> _toLp = [];

    private sealed class Recorder(List<tagGameEvent> seen) : NetCmdHandler_LP
    {
        public override void OnGameEvent(tagGameEvent pEvent) { lock (seen) seen.Add(pEvent); }
    }

    public CombatInputWorldTests()
    {
        _w.Enter();
        // The harness runs the windows, not the client's own loop: the hotkey poll is added here.
        _w.H.Host.AddFrameCallback(() => Client.Hud.GameInputMap.Instance.Update());
        _w.Fsm.m_netCmdHandlers.Add(new Recorder(_toLp));
    }

    public void Dispose() => _w.Dispose();

    private void Tap(KeyCode key)
    {
        _w.H.Input.Press(key);
        _w.Frame();
        _w.H.Input.Release(key);
        _w.Frame();
    }

    private static int IntAt(DevServer.Protocol.ReceivedPacket p, int offset) => BitConverter.ToInt32(p.Bytes, offset);

    [Fact]
    public void The_keys_reach_the_server_and_in_the_field_tab_selects_and_attacks_the_nearest_monster()
    {
        var lp = _w.Lp;
        // The hotkeys are off while the loading screen closes.
        _w.H.Until(() => Client.Hud.GameInputMap.Instance.Enabled, "the hotkeys on");
        Tap(KeyCode.F3);
        Tap(KeyCode.End);
        _w.H.Until(() => _w.Sent(ClientMessage.CM_KEYDOWN).Count == 1 && _w.Sent(ClientMessage.CM_CLICK).Count >= 1, "the style action and the setting");
        Assert.Equal(CombatEventCreater.StyleSitdown, IntAt(_w.Sent(ClientMessage.CM_KEYDOWN)[0], 16));
        var click = _w.Sent(ClientMessage.CM_CLICK)[^1];
        Assert.Equal(((int)WindowClass.WINDOW_PERSONALSET, unchecked((int)lp.PersonalSet.StateValue)), (IntAt(click, 16), IntAt(click, 20)));
        Assert.True(lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate));

        // A click on the ground south of the entry walks into the field's trigger.
        if (_w.Fsm.ActiveLowerState != ELowerState.Stand) _w.Fsm.Change2LowerState_Stand();
        TGameMessage.Broadcast(
            GameEventType.ScenePickEvent, new tagScenePickEvent { eType = EWorldPickType.EWPT_LClick, vPickPos = lp.Position with { Z = 4.5f } });
        _w.H.Until(() => MapMgr.Instance.GetCurMapID() == 2 && MapMgr.Instance.SceneLoaded
            && GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }, "the field");
        _w.H.Until(() => Client.Hud.GameInputMap.Instance.Enabled && RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsMonster && !r.IsDead()),
            "a monster in the field");
        // Only monsters within the (short) view distance count: a ground click walks up to one.
        var far = RoleMgr.Instance.m_roleMap.Values.Where(r => r.IsMonster && !r.IsDead()).MinBy(r => Vector3.Distance(r.Position, lp.Position))!;
        static bool Candidate(Role r) => r.IsMonster && !r.IsDead() && r.isVisible && r.IsAttributeInited();
        // A monster that wandered off while the player walked is followed by another click.
        _w.H.Until(() =>
        {
            // Near enough once a monster stands well inside the view distance (three units at the
            // shortest setting), so that its wandering in the next moments keeps it there.
            if (RoleMgr.Instance.m_roleMap.Values.Any(r => Candidate(r) && Vector3.Distance(r.Position, lp.Position) < 2f)) return true;
            far = RoleMgr.Instance.m_roleMap.Values.Where(r => r.IsMonster && !r.IsDead()).MinBy(r => Vector3.Distance(r.Position, lp.Position)) ?? far;
            if (_w.Fsm.ActiveLowerState == ELowerState.Stand)
                TGameMessage.Broadcast(GameEventType.ScenePickEvent, new tagScenePickEvent { vPickPos = far.Position });
            return false;
        }, "near a monster");
        _w.Frames(0.2);
        Assert.Contains(RoleMgr.Instance.m_roleMap.Values, Candidate);

        lock (_toLp) _toLp.Clear();
        Tap(KeyCode.Tab);
        var hub = (CombatSysFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.CombatSysFrame)!;
        var target = RoleMgr.Instance.FindRole(hub.GetCurTargetID(), false, false);
        Assert.True(target is not null && Candidate(target), $"selected {hub.GetCurTargetID()}");
        // The nearest (monsters wander: within a step of the nearest of this frame).
        float nearest = RoleMgr.Instance.m_roleMap.Values.Where(Candidate).Min(r => Vector3.Distance(r.Position, lp.Position));
        Assert.True(Vector3.Distance(target.Position, lp.Position) <= nearest + 0.5f);
        lock (_toLp)
        {
            var attack = Assert.Single(_toLp.OfType<tagUseSkillEvent>());
            Assert.Equal((target.ID, true), (attack.TargetRoleID, attack.bSend));
        }
    }
}
