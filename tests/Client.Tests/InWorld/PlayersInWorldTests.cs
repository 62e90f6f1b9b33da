using System.Numerics;
using Client.Login;
using Client.Map;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;
using Engine.Audio;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>
/// The real client enters the development server's sample realm: the local player with the
/// server's attributes under the following camera, the town's resident as a remote player with its
/// head title and worn items, the NPCs with their marks, the gate from the scene's editor object and
/// the guild stone under its guild's name.
/// </summary>
public sealed class PlayersInWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly RealmData _realm;

    public PlayersInWorldTests()
    {
        _realm = RealmLoader.Load(SampleRealmTests.Asset);
        // The gate stands far up the road; brought within the server's view so it is shown on entering.
        _realm.Maps[1].Doors[0].Pos = _realm.Maps[1].Entry + new Vector3(0, 0, 6);
        _world = new WorldHost(_realm, _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private void Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        GameSet.Instance.Initialize();
        EGameSettings[] shown =
        [
            EGameSettings.ShowSelfName, EGameSettings.ShowOtherPlayerName, EGameSettings.ShowFactionName, EGameSettings.ShowLifeBar,
            EGameSettings.ShowQuakeScreen,
        ];
        foreach (var s in shown)
            GameSet.Instance.Set(s, true);
        GameSet.Instance.Set(EGameSettings.ShowNPCName, false);
    }

    private static T Part<T>(Role r, string name) where T : Component => r.RoleInfo!.Transform.FindDeep(name)!.GameObject.GetComponent<T>()!;
    private static bool Shown(Role r, string name) => r.RoleInfo!.Transform.FindDeep(name)!.GameObject.ActiveInHierarchy;

    [Fact]
    public void Entering_the_town_shows_the_local_player_the_resident_the_npcs_the_gate_and_the_stone()
    {
        Enter();
        var mgr = RoleMgr.Instance;
        var lp = mgr.LocalPlayer!;
        _h.Until(() => mgr.m_roleMap.Values.OfType<Player>().Any(p => p.RoleName == "Wren" && p.RoleInfo is not null)
            && mgr.m_roleMap.Values.OfType<GuildStone>().Any(s => s.RoleName.Length > 0)
            && mgr.m_roleMap.Values.OfType<DynamicDoor>().Any(d => d.SceneNode is not null) && lp.RoleInfo is not null, "the town's roles with their names");

        // The local player: the server's attributes, its own head title, the ears of the scene.
        var server = _world.World.Player(lp.ID)!;
        Assert.Equal((server.Info.Level, (double)server.MaxLife, (double)server.Life), (lp.RoleLevel, lp.MaxHP, lp.HP));
        Assert.Equal(new Vector2(server.Pos.X, server.Pos.Z), new Vector2(lp.Position.X, lp.Position.Z));
        Assert.Equal(("Alpha", true), (lp.HeadNameLabel!.Text, lp.HeadNameLabel.GameObject.ActiveInHierarchy));
        Assert.Equal(Player.LocalLifeSprite, Part<UISprite>(lp, "Overlay").SpriteName);
        Assert.Same(AudioListener.Current!.GameObject, lp.SceneNode);

        // The camera follows, 45 degrees above and behind on negative x and z.
        var cam = Camera.Main!;
        var at = lp.SceneNode!.Transform.Position;
        float d = lp.CAMERA_EXPECT_DIST;
        Assert.Equal(new Vector3(at.X - d / 2, at.Y + d * 0.70710677f, at.Z - d / 2), cam.Transform.Position);

        // The resident: a remote player in its worn items, under its head title.
        var wren = mgr.m_roleMap.Values.OfType<Player>().Single(p => p.RoleName == "Wren");
        Assert.Equal(ERoleSex.ERS_Woman, wren.GetPlayerSex());
        Assert.Equal(
            (1103, 1102, 1101),
            (wren.GetAvatarEquip(EAvatarElement.EAE_Head).TypeID, wren.GetAvatarEquip(EAvatarElement.EAE_Upper).TypeID,
                wren.GetAvatarEquip(EAvatarElement.EAE_RWeapon).TypeID));
        Assert.NotNull(wren.SceneNode!.Transform.FindDeep("tag_head"));
        _h.Until(() => Part<UILabel>(wren, "Guild_Label").Text.Length > 0, "the resident's guild line");
        Assert.Equal("<Silver Oaks> Leader", Part<UILabel>(wren, "Guild_Label").Text);
        Assert.Equal((Client.Common.Tools.ParseColor(0xFFE080), "Wolf Hunter"), (wren.HeadNameLabel!.Color, Part<UILabel>(wren, "Title_Label").Text));
        Assert.True(Shown(wren, "Name_Label") && Shown(wren, "Title_Label") && Shown(wren, "HP_ProgressBar"));

        // NPCs: their names wait for the pointer (the switch is off); the quest state puts its marks on them:
        // a new role may take the elder's and the innkeeper's quests, the smith's need a higher level.
        var npcs = mgr.m_roleMap.Values.OfType<NPC>().Where(n => n.IsNPC).ToList();
        Assert.Equal([10001, 10002, 10003, 10009, 10056, 10057], npcs.Select(n => n.TypeID).Order());
        Assert.All(npcs, n => Assert.False(Shown(n, "Name_Label")));
        _h.Host.RunFrame();
        Assert.Equal([10001, 10003], npcs.Where(n => Shown(n, "questmark1")).Select(n => n.TypeID).Order());
        Assert.DoesNotContain(npcs, n => Shown(n, "questmark2"));

        // The gate stands where the scene's editor put it; the stone carries its guild's name.
        var gate = mgr.m_roleMap.Values.OfType<DynamicDoor>().Single();
        var editor = MapMgr.Instance.m_gameMap!.m_MapDynamic.Single();
        Assert.Equal((editor.Transform.Position, "Town Gate"), (gate.SceneNode!.Transform.Position, gate.RoleName));
        Assert.NotEmpty(gate.m_NavMeshObstacle);
        Assert.NotNull(gate.m_animator);
        var stone = mgr.m_roleMap.Values.OfType<GuildStone>().Single();
        Assert.Equal("Silver Oaks", stone.HeadNameLabel!.Text);
    }

    [Fact]
    public void The_camera_zooms_within_its_limits_and_a_quake_shakes_its_aim_for_300_ms()
    {
        Enter();
        var lp = RoleMgr.Instance.LocalPlayer!;
        _h.Until(() => lp.SceneNode is not null && Camera.Main is not null, "the local player's model");
        var cam = Camera.Main!;
        for (int i = 0; i < 3; i++) { _h.Input.Scroll(1); _h.Host.RunFrame(); }
        Assert.Equal(LocalPlayer.CAMERA_MIN_DIST, lp.CAMERA_EXPECT_DIST);
        for (int i = 0; i < 4; i++) { _h.Input.Scroll(-1); _h.Host.RunFrame(); }
        Assert.Equal(LocalPlayer.CAMERA_MAX_DIST, lp.CAMERA_EXPECT_DIST);

        _h.Host.RunFrame();
        var still = cam.Transform.Forward;
        lp.PlayQuake();
        _h.Host.RunFrame();
        var shaken = cam.Transform.Forward;
        Assert.NotEqual(still, shaken);
        _h.Frames(0.4);
        Assert.Equal(still, cam.Transform.Forward);
    }
}
