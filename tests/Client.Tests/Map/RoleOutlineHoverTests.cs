using System.Numerics;
using Client.CombatSys;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.Net;
using Client.Tests.Walk;
using Client.World;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Tests.Map;

/// <summary>
/// The role under the pointer is ringed by the map's outline effect in the real client, in the
/// development server's town: the headless pointer moves over the resident, an NPC, the ground,
/// a window and the player's own character, roles go away, and the player walks into the field.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class RoleOutlineHoverTests : ClientTest, IDisposable
{
    private readonly WalkHarness _w = new();

    public RoleOutlineHoverTests()
    {
        // The windows' late step, as the client's frame runs it after every window's update.
        _w.H.Host.AddLateFrameCallback(() => GameFrameMgr.Instance.LateUpdate());
        _w.Enter();
        // Every role of the town drawn, however far.
        RoleMgr.Instance.SetViewDistLevel(4);
    }

    public void Dispose() => _w.Dispose();

    private static MapMgr Map => MapMgr.Instance;

    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    private void PointAt(Vector3 world)
    {
        var p = ScreenOf(world);
        _w.H.Input.MoveMouse(p.X, p.Y);
        _w.Frame();
    }

    /// <summary>Walks the player to the point, as a window's move request does, and waits until it stands.</summary>
    private void WalkTo(Vector3 goal)
    {
        var lp = _w.Lp;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = goal, bUserCtrl = true });
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand, "the end of the walk");
    }

    private static bool OnScreen(Role r)
    {
        var p = ScreenOf(Chest(r));
        return p.X > 20 && p.Y > 20 && p.X < Screen.Width - 20 && p.Y < Screen.Height - 20;
    }

    private static Vector3 Chest(Role r) => r.Position + new Vector3(0, 1.0f, 0);

    private Role WaitForRole(Func<Role, bool> which, string what)
    {
        try
        {
            _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => which(r)
                && r.SceneNode?.GetComponentInChildren<SkinnedMeshRenderer>() is not null && OnScreen(r)), what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "; the roles: " + string.Join(", ", RoleMgr.Instance.m_roleMap.Values.Select(r =>
                $"{r.GetType().Name} {r.ID} at {r.Position}, model {r.SceneNode?.Name ?? "none"}, on screen {OnScreen(r)}")), e);
        }
        return RoleMgr.Instance.m_roleMap.Values.First(r => which(r) && r.SceneNode is not null && OnScreen(r));
    }

    /// <summary>The renderer the effect's recorded commands draw the silhouette of; null when they draw none.</summary>
    private static Renderer? Silhouette()
    {
        var fx = Map.OutlinePostEffect!;
        return fx.commandBuffer?.Commands.LastOrDefault(c => c.Kind == DrawCommandKind.DrawRenderer).Renderer;
    }

    [Fact]
    public void The_pointed_role_is_outlined_and_the_ground_a_window_the_player_itself_and_a_role_that_went_clear_it()
    {
        // A few steps north, so the resident and the market's NPCs are all in the picture.
        WalkTo(_w.Lp.Position + new Vector3(0, 0, 8));
        var resident = WaitForRole(r => r is Player, "the resident drawn");
        var npc = WaitForRole(r => r is NPC { IsNPC: true }, "an NPC drawn");
        Assert.NotNull(Map.OutlinePostEffect);
        Assert.Null(Map.OutlineTargetObject);
        // With nothing ringed the effect has nothing to add: the camera skips it and draws straight to the screen.
        IImageEffect effect = Map.OutlinePostEffect;
        Assert.False(effect.HasWork);

        PointAt(Chest(resident));
        Assert.Same(resident.SceneNode, Map.OutlineTargetObject);
        Assert.True(effect.HasWork);
        // The silhouette is the role's drawn, skinned model.
        Assert.Same(resident.SceneNode!.GetComponentInChildren<SkinnedMeshRenderer>(), Silhouette());

        PointAt(Chest(npc));
        Assert.Same(npc.SceneNode, Map.OutlineTargetObject);
        Assert.Same(npc.SceneNode!.GetComponentInChildren<SkinnedMeshRenderer>(), Silhouette());

        // Open ground beside the player, away from every role.
        var lp = _w.Lp;
        var ground = lp.Position + new Vector3(-3, 0, 3);
        Assert.DoesNotContain(RoleMgr.Instance.m_roleMap.Values, r => Vector3.Distance(r.Position, ground) < 2);
        PointAt(ground);
        Assert.Null(Map.OutlineTargetObject);
        Assert.False(effect.HasWork);

        PointAt(lp.Position + new Vector3(0, 1.0f, 0));
        Assert.Null(Map.OutlineTargetObject);

        // A window under the pointer, over the resident: nothing is outlined until it goes.
        PointAt(Chest(resident));
        Assert.Same(resident.SceneNode, Map.OutlineTargetObject);
        var panel = new GameObject("over the resident");
        panel.Transform.SetParent(_w.H.Root.Transform, false);
        var at = _w.H.Root.ScreenToUI(ScreenOf(Chest(resident)));
        panel.Transform.Position = new Vector3(at.X, at.Y, 0);
        var sprite = panel.AddComponent<UISprite>();
        sprite.Width = sprite.Height = 200;
        panel.AddComponent<UICollider>();
        _w.Frame();
        _w.Frame();
        Assert.True(UICamera.IsOverUI);
        Assert.Null(Map.OutlineTargetObject);
        // The picker lets go of the role too, so a window that takes the pointer leaves nothing pointed.
        Assert.Equal(-1, ((WorldPickerFrame)GameFrameMgr.Instance.WorldPickerFrame!).GetCurMousePointRoleID());
        EngineObject.Destroy(panel);
        _w.Frame();
        _w.Frame();
        Assert.Same(resident.SceneNode, Map.OutlineTargetObject);

        // The pointed role leaves the world: its outline goes with it.
        PointAt(Chest(npc));
        var model = npc.SceneNode;
        RoleMgr.Instance.FreeRole(npc.ID);
        _w.Frame();
        Assert.False(EngineObject.IsAlive(model));
        Assert.True(Map.OutlineTargetObject is null && Map.OutlinePostEffect!.GetTargetObject() is null, "the effect still holds the role that went");
    }

    [Fact]
    public void A_steady_pointer_costs_no_allocation_and_records_nothing_anew()
    {
        var resident = WaitForRole(r => r is Player, "the resident drawn");
        PointAt(Chest(resident));
        TestSupport.Allocations.None(() => { for (int i = 0; i < 100; i++) RoleOutlineHover.Update(); }, "100 updates of a resting pointer");
        // Emptied behind the effect's back, the list stays empty while the pointer rests: nothing records it anew.
        var commands = Map.OutlinePostEffect!.commandBuffer!;
        commands.Clear();
        _w.Frames(0.5);
        Assert.Same(resident.SceneNode, Map.OutlineTargetObject);
        Assert.Empty(commands.Commands);
    }

    [Fact]
    public void A_new_map_starts_without_an_outline_and_its_own_effect_rings_the_roles_there()
    {
        var resident = WaitForRole(r => r is Player, "the resident drawn");
        PointAt(Chest(resident));
        var townEffect = Map.OutlinePostEffect;
        Assert.Same(resident.SceneNode, Map.OutlineTargetObject);

        // Into the field through the trigger straight south of the entry; the pointer stays put.
        WalkTo(_w.Lp.Position with { Z = 4.5f });
        _w.H.Until(() => Map.GetCurMapID() == 2 && Map.SceneLoaded
            && GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }, "the field");
        _w.Frame();
        Assert.NotSame(townEffect, Map.OutlinePostEffect);
        Assert.True(EngineObject.IsAlive(Map.OutlinePostEffect));
        Assert.False(EngineObject.IsAlive(resident.SceneNode));
        Assert.Null(Map.OutlineTargetObject);

        _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsMonster && !r.IsDead()), "a monster in the field");
        var nearest = RoleMgr.Instance.m_roleMap.Values.Where(r => r.IsMonster && !r.IsDead()).MinBy(r => Vector3.Distance(r.Position, _w.Lp.Position))!;
        WalkTo(Vector3.Lerp(_w.Lp.Position, nearest.Position, 0.7f));
        var monster = WaitForRole(r => r.IsMonster && !r.IsDead(), "a monster drawn in the field");
        _w.H.Until(() =>
        {
            PointAt(Chest(monster));
            return Map.OutlineTargetObject is not null;
        }, "the pointer on the monster");
        Assert.Same(monster.SceneNode, Map.OutlineTargetObject);
        Assert.Same(monster.SceneNode, Map.OutlinePostEffect!.GetTargetObject());
    }
}

/// <summary>
/// Which pointed roles are outlined: those a click picks. A camera looks down on roles of every kind
/// standing on a ground slab; the map's outline effect sits on it.
/// </summary>
public sealed class RoleOutlineKindsTests : IDisposable
{
    private readonly Client.Tests.Roles.WorldHarness _w = new();
    private readonly Camera _cam;
    private const int Monster = 10011, Elder = 10013, DeadMonster = 10031, Ghost = 10041;

    public RoleOutlineKindsTests()
    {
        RoleMgr.Instance.SetViewDistLevel(4);
        _w.Host.AddFrameCallback(() => GameFrameMgr.Instance.Update());
        _w.Host.AddLateFrameCallback(RoleOutlineHover.Update);
        GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldPickerFrame);
        var camObj = new GameObject("Main Camera");
        _cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 12, -8);
        camObj.Transform.LookAt(new Vector3(0, 0, 2));
        MapMgr.Instance.OutlinePostEffect = camObj.AddComponent<OutlinePostEffectCmdBuffer>();
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        _w.Deliver(
            (Client.Tests.Roles.WorldHarness.Creature(Monster, 20001, new Vector3(-3, 0, 2)), ServerMessage.SM_SHOW),
            (Client.Tests.Roles.WorldHarness.Creature(Elder, 10001, new Vector3(0, 0, 5)), ServerMessage.SM_SHOW),
            (Client.Tests.Roles.WorldHarness.Creature(DeadMonster, 20001, new Vector3(-3, 0, 6), TFeatureState.wfs_die), ServerMessage.SM_SHOW),
            (Client.Tests.Roles.WorldHarness.Creature(Ghost, 20001, new Vector3(0, 0, -1)), ServerMessage.SM_SHOW));
        RoleMgr.Instance.FindRole(Ghost, false, false)!.m_fTransparent = 0.5f;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_living_monster_or_NPC_is_outlined_a_dead_monster_or_a_see_through_role_is_not()
    {
        foreach (var (id, outlined) in new[] { (Monster, true), (Elder, true), (DeadMonster, false), (Ghost, false), (Monster, true) })
        {
            var role = RoleMgr.Instance.FindRole(id, true, false)!;
            var s = _cam.WorldToScreenPoint(role.Position + new Vector3(0, 0.9f, 0));
            _w.Input.MoveMouse(s.X, Screen.Height - s.Y);
            _w.Host.RunFrame();
            Assert.True(ReferenceEquals(outlined ? role.SceneNode : null, MapMgr.Instance.OutlineTargetObject),
                $"pointing at {id}: outlined {MapMgr.Instance.OutlineTargetObject?.Name ?? "nothing"}");
        }
    }
}
