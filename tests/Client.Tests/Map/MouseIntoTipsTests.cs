using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.Net;
using Client.Tests.Walk;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Tests.Map;

/// <summary>
/// The panel of the role under the pointer in the real client, against the development server: an NPC
/// gets one focus effect and no panel, a player nothing, a monster in the field its panel with name,
/// level, rank colour and life (Shift for the numbers); the ground closes it and Escape clears the target.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class MouseIntoTipsTests : ClientTest, IDisposable
{
    private readonly WalkHarness _w = new();

    public MouseIntoTipsTests()
    {
        _w.H.Host.AddLateFrameCallback(() => GameFrameMgr.Instance.LateUpdate());
        _w.Enter();
        RoleMgr.Instance.SetViewDistLevel(4);
    }

    public void Dispose() => _w.Dispose();

    private static MouseIntoTipsFrame Tips => Assert.IsType<MouseIntoTipsFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.MouseIntoTipsFrame));

    private void PointAt(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        _w.H.Input.MoveMouse(s.X, Screen.Height - s.Y);
        _w.Frame();
    }

    private static Vector3 Chest(Role r) => r.Position + new Vector3(0, 1.0f, 0);

    private static bool Drawn(Role r)
    {
        var s = Camera.Main!.WorldToScreenPoint(Chest(r));
        return r.SceneNode?.GetComponentInChildren<SkinnedMeshRenderer>() is not null
            && s.X > 20 && s.Y > 20 && s.X < Screen.Width - 20 && s.Y < Screen.Height - 20;
    }

    private Role Pointed(Func<Role, bool> which, string what)
    {
        _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => which(r) && Drawn(r)), what + " drawn");
        var role = RoleMgr.Instance.m_roleMap.Values.First(r => which(r) && Drawn(r));
        _w.H.Until(() =>
        {
            PointAt(Chest(role));
            return Tips.m_dwCurShowRoleID == role.ID || GameFrameMgr.Instance.WorldPickerFrame is WorldPickerFrame p && p.GetCurMousePointRoleID() == role.ID;
        }, "the pointer on " + what);
        return role;
    }

    [Fact]
    public void An_npc_gets_one_focus_effect_a_monster_its_panel_and_the_ground_closes_it()
    {
        GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = 3;
        var tips = Tips;

        // An NPC: one focus effect while pointed at, no panel.
        var npc = Pointed(r => r is NPC { IsNPC: true }, "an NPC");
        _w.Frame();
        int effect = tips.m_dwSelectEffectID;
        Assert.NotEqual(-1, effect);
        _w.Frame();
        Assert.Equal(effect, tips.m_dwSelectEffectID);
        Assert.False(tips.Wnd!.ActiveSelf);

        // Another player: nothing.
        Pointed(r => r is Player && r != RoleMgr.Instance.LocalPlayer, "the resident");
        _w.Frame();
        Assert.Equal((-1, false), (tips.m_dwSelectEffectID, tips.Wnd!.ActiveSelf));

        // A monster in the field: its panel, in its rank's colour, the life as a share.
        _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsMonster && !r.IsDead()) || WalkSouth(), "a monster in view");
        var nearest = RoleMgr.Instance.m_roleMap.Values.Where(r => r.IsMonster && !r.IsDead()).MinBy(r => Vector3.Distance(r.Position, _w.Lp.Position))!;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent,
            new tagMouseMoveEvent { start = _w.Lp.Position, end = Vector3.Lerp(_w.Lp.Position, nearest.Position, 0.7f), bUserCtrl = true });
        _w.H.Until(() => _w.Fsm.ActiveLowerState == Client.CombatSys.ELowerState.Stand, "the walk to the monster");
        var monster = (NPC)Pointed(r => r.IsMonster && !r.IsDead(), "a monster");
        _w.H.Until(() => tips.Wnd!.ActiveSelf, "the monster's panel");
        Assert.Equal(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, StringTable.Instance["Target_Level"], monster.RoleName, monster.GetRoleLevel()),
            tips.NameLabel!.Text);
        Assert.Equal(Color.FromArgb(MouseIntoTipsFrame.RankColour(monster.GetEliteLevel())), tips.NameLabel.Color);
        Assert.EndsWith("%", tips.LifeLabel!.Text, StringComparison.Ordinal);
        _w.H.Input.Press(KeyCode.LeftShift);
        _w.Frame();
        _w.Frame();
        Assert.Contains(" / ", tips.LifeLabel.Text, StringComparison.Ordinal);
        _w.H.Input.Release(KeyCode.LeftShift);
        _w.Frame();
        _w.Frame();
        Assert.EndsWith("%", tips.LifeLabel.Text, StringComparison.Ordinal);

        // Escape while it shows clears the target and is taken.
        Assert.True(tips.EscCancel());

        // The ground: closed, white again.
        PointAt(_w.Lp.Position + new Vector3(3, 0, 3));
        _w.H.Until(() => !tips.Wnd!.ActiveSelf, "the panel closed over the ground");
        Assert.Equal((-1, Color.White), (tips.m_dwCurShowRoleID, tips.NameLabel.Color));
        Assert.NotEqual(npc.ID, tips.m_dwCurShowRoleID);
    }

    /// <summary>Walks toward the field's trigger south of the entry once; false so the wait goes on.</summary>
    private bool WalkSouth()
    {
        if (MapMgr.Instance.GetCurMapID() == 1 && _w.Fsm.ActiveLowerState == Client.CombatSys.ELowerState.Stand)
            TGameMessage.Broadcast(GameEventType.MouseMoveEvent,
                new tagMouseMoveEvent { start = _w.Lp.Position, end = _w.Lp.Position with { Z = 4.5f }, bUserCtrl = true });
        return false;
    }
}
