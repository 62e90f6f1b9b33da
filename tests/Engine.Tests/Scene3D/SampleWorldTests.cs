/*
 * Runs the generated humanoid and map through animation, skinning, scene loading, navigation and
 * picking, without a window. The constructor makes a headless host and installs the sample
 * content, which must come before any template is spawned. Each test then spawns objects and,
 * where time matters, steps the host with RunFrame, one thirtieth of a second a frame. The map
 * tests go through LoadMap, which skips the asynchronous loader; only the held-back load test uses
 * AssetLoads.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;

namespace Engine.Tests.Scene3D;

/// <summary>The 3D layer on the generated sample humanoid and map, frame by frame on the fake clock.</summary>
public class SampleWorldTests : EngineTest
{
    private readonly EngineHost _host;

    public SampleWorldTests()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        SampleContent.Install();
    }

    private sealed class CodeLog : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// The frame number is kept with each code so a test can check when an event fired as well
        /// as that it fired.
        /// </summary>
        public readonly List<(int Frame, string Code)> Codes = [];
        public void OnAnimationEvent(string code) => Codes.Add((Time.FrameCount, code));
    }

    private static GameObject Skeleton(string sex = "male") => SampleContent.Spawn(SampleContent.Template($"data/model/{sex}/{sex}_skeleton"));

    [Fact]
    public void Skeleton_cross_fades_std1_to_run1_and_fires_bak1_on_its_frame()
    {
        var go = Skeleton();
        var log = go.AddComponent<CodeLog>();
        var anim = go.GetComponent<Animator>()!;
        anim.Play("std1");
        // One frame lets std1 run as the current state, so the fade has a state to leave.
        _host.RunFrame();
        anim.CrossFade("run1", 0.2f); // 0.2 of std1's 2 s
        Assert.True(anim.IsInTransition);
        Assert.True(anim.GetCurrentStateInfo().IsName("std1"));
        Assert.True(anim.GetNextStateInfo().IsName("run1"));
        for (int i = 0; i < 13; i++) _host.RunFrame(); // 0.43 s > 0.4 s
        Assert.False(anim.IsInTransition);
        Assert.True(anim.GetCurrentStateInfo().IsName("run1"));
        Assert.True(anim.GetCurrentStateInfo().Loop);

        // Drops what std1 and run1 sent, so the counts below concern atk1 alone.
        log.Codes.Clear();
        anim.Play("atk1");
        int start = Time.FrameCount;
        for (int i = 0; i < 40; i++) _host.RunFrame();
        // bak1 sits at 0.45 s: passed on the 14th frame after the start (13/30 < 0.45 <= 14/30).
        var bak = Assert.Single(log.Codes, c => c.Code == "bak1");
        Assert.Equal(start + 14, bak.Frame);
        // Comparing the whole list checks order and that no code repeats. Footstep codes are left
        // out.
        Assert.Equal(["atk", "bak1", "atke"], log.Codes.Where(c => !c.Code.StartsWith("foot")).Select(c => c.Code));
        // The 40 frames cover 1.33 s, longer than the clip. A clip that does not loop keeps
        // counting past 1 instead of wrapping.
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime > 1f);
        Assert.False(anim.GetCurrentStateInfo().Loop);
    }

    [Fact]
    public void Tag_transform_follows_its_bone()
    {
        var go = Skeleton();
        // Moved off the origin so that a tag left in local space could not pass for one in world
        // space.
        go.Transform.Position = new Vector3(5, 0, 5);
        var hand = go.Transform.FindDeep("Bip001 R Hand")!;
        var tag = go.Transform.FindDeep("tag_RHd")!;
        var head = go.Transform.FindDeep("Bip001 Head")!;
        Assert.NotNull(go.Transform.FindDeep("tag_head"));
        var anim = go.GetComponent<Animator>()!;
        anim.Play("atk1", 0.35f); // the arm raised
        // A step of zero applies the pose at the requested time without advancing it, so no frame
        // is needed.
        anim.Evaluate(0);
        var offset = tag.LocalPosition;
        // The tag's local offset carried through the hand's world matrix must give its world
        // position, so the tag moves with whatever the animation does to the hand.
        Assert.Equal(Vector3.Transform(offset, hand.LocalToWorldMatrix), tag.Position);
        var raised = tag.Position;
        anim.Play("std1");
        anim.Evaluate(0);
        Assert.True(raised.Y - tag.Position.Y > 0.5f, $"the hand tag should drop with the arm ({raised.Y} -> {tag.Position.Y})");
        Assert.True(head.Position.Y > 1.5f);
    }

    [Fact]
    public void Body_pieces_merge_onto_the_skeleton_with_their_sub_meshes()
    {
        var skel = Skeleton("female");
        string[] pieces = ["female00_hr", "female00_fc", "female01_ss", "female01_xs"];
        var renderers = pieces.Select(p =>
            SampleContent.Spawn(SampleContent.Template("data/model/female/" + p)).GetComponentInChildren<SkinnedMeshRenderer>(true)!).ToList();
        // Taken before merging, as the merged mesh must keep one sub-mesh and one material for
        // each of these.
        int subs = renderers.Sum(r => r.SharedMesh!.SubMeshes.Count);
        var merged = SkinnedMeshRenderer.Combine(skel, renderers)!;
        Assert.Equal(subs, merged.SharedMesh!.SubMeshes.Count);
        Assert.Equal(subs, merged.SharedMaterials.Length);
        // The pieces were spawned apart from the skeleton. Unless the merged renderer is bound to
        // the skeleton's own bones, animating the skeleton would not move it.
        Assert.All(merged.Bones, b => Assert.True(b.IsChildOf(skel.Transform)));
        // Vertices are joined end to end, none dropped or shared between pieces.
        Assert.Equal(renderers.Sum(r => r.SharedMesh!.Positions.Length), merged.SharedMesh.Positions.Length);
        // Merging again replaces the skeleton's renderer instead of adding a second.
        SkinnedMeshRenderer.Combine(skel, renderers);
        Assert.Single(skel.GetComponents<SkinnedMeshRenderer>());
        // The face's two materials stay two sub-meshes with their own colours.
        Assert.Contains(merged.SharedMaterials, m => m.Name == "eyes");
    }

    [Fact]
    public void Held_back_map_load_reports_progress_then_activates_with_terrain_fog_light_and_mesh()
    {
        AssetLoads.Install(_host);
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(SampleContent.SceneBundle("m01")), "m01")!;
        // The bundle has to be registered before the load, which asks for the scene by name only.
        AssetLoads.RegisterSceneBundle(bundle);
        var op = AssetLoads.LoadSceneAsync("m01");
        op.AllowSceneActivation = false;
        for (int i = 0; i < 20; i++) _host.RunFrame();
        // With activation held back, progress stops at 0.9 however many frames pass, and the
        // operation is not done.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(Camera.Main); // built but not awake yet
        op.AllowSceneActivation = true;
        // Activation may take a few frames, so up to three are allowed before the load counts as
        // stuck.
        for (int i = 0; i < 3 && !op.IsDone; i++) _host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("m01", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Main Camera"));
        Assert.NotNull(Camera.Main);
        Assert.NotNull(GameObject.Find("Directional Light")!.GetComponent<Light>());
        _host.RunFrame();
        Assert.True(Engine.Scene3D.Rendering.RenderSettings.Fog);
        Assert.NotNull(Terrain.ActiveTerrain);
        Assert.NotNull(NavMeshWorld.Active);
        Assert.NotNull(GameObject.Find("Obstacle")!.GetComponentInChildren<MeshRenderer>());
    }

    private GameObject LoadMap()
    {
        var map = SampleContent.Spawn(SampleContent.Template("data/model/scene/house01")); // warms the model library
        // Destroyed at once so that the extra house is not found by name or hit by rays in the
        // tests that follow.
        EngineObject.DestroyImmediate(map);
        var scene = AssetBundle.LoadFromStream(new MemoryStream(SampleContent.SceneBundle("m01")), "m01")!.LoadAsset<SceneAsset>("m01", AssetKind.Scene)!;
        var root = SampleContent.Spawn(scene.Contents);
        // One frame runs before returning, as callers use the active terrain, main camera and
        // navigation straight away.
        _host.RunFrame();
        return root;
    }

    [Fact]
    public void Agent_walks_round_the_obstacle_to_its_destination()
    {
        LoadMap();
        var obstacle = GameObject.Find("Obstacle")!;
        var terrain = Terrain.ActiveTerrain!;
        var role = Skeleton();
        var start = new Vector3(24, 0, 32);
        start.Y = terrain.SampleHeight(start);
        var agent = role.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.Warp(start));
        var goal = new Vector3(32, 0, 32);
        Assert.True(agent.SetDestination(goal));
        float straight = Vector3.Distance(start, goal);
        // Start and goal are about 8 apart with the crate between them, so a path longer than that
        // by over 1 shows a detour. The length is known as soon as the destination is set.
        Assert.True(agent.RemainingDistance > straight + 1f, $"path {agent.RemainingDistance} should bend round the crate");
        bool inside = false;
        for (int i = 0; i < 200 && agent.RemainingDistance > agent.StoppingDistance; i++)
        {
            _host.RunFrame();
            // In the crate's own space its sides are at 0.5 either way, whatever its scale or
            // turn. Height is ignored because the role walks on the ground.
            var local = obstacle.Transform.InverseTransformPoint(role.Transform.Position);
            if (MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Z) < 0.5f) inside = true;
        }
        Assert.False(inside, "the role walked through the crate");
        // The loop also ends after 200 frames, so this tells an arrival from running out of time.
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 1e-3f);
        // Measured on the ground plane because the goal was given with height 0, not the terrain's
        // height there.
        Assert.True(Vector2.Distance(new(role.Transform.Position.X, role.Transform.Position.Z), new(goal.X, goal.Z)) < 0.2f);
        Assert.Equal(terrain.SampleHeight(role.Transform.Position), role.Transform.Position.Y, 1);

        // Switched off, the crate no longer bends the path.
        obstacle.GetComponent<NavMeshObstacle>()!.Enabled = false;
        // The way back is planned with no frame run after the switch, so the change must count at
        // once.
        agent.SetDestination(start);
        Assert.True(agent.RemainingDistance < straight + 0.5f);
    }

    [Fact]
    public void Nav_ray_stops_at_the_house_and_the_map_edge()
    {
        LoadMap();
        var t = Terrain.ActiveTerrain!;
        Vector3 On(float x, float z) => new(x, t.SampleHeight(new Vector3(x, 0, z)), z);
        var from = On(32, 38);
        // True means the way is blocked, and the hit is where it stops. The last cast, over open
        // ground, returns false.
        Assert.True(NavMeshWorld.Raycast(from, new Vector3(48, 0, 38), out var hit));
        Assert.InRange(hit.Position.X, 36f, 37.5f); // the house spans x 36.6 .. 43.4, cut at whole cells
        // The target lies 10 beyond the map, so the ray must end on the border at x 0.
        Assert.True(NavMeshWorld.Raycast(On(10, 10), new Vector3(-10, 0, 10), out hit));
        Assert.Equal(0f, hit.Position.X, 3);
        Assert.False(NavMeshWorld.Raycast(On(10, 10), new Vector3(20, 0, 12), out _));
    }

    [Fact]
    public void Ray_from_the_camera_through_the_role_hits_its_collider()
    {
        LoadMap();
        var cam = Camera.Main!;
        var role = Skeleton();
        var terrain = Terrain.ActiveTerrain!;
        var at = new Vector3(32, 0, 30);
        at.Y = terrain.SampleHeight(at);
        role.Transform.Position = at;
        var chest = at + new Vector3(0, 1.2f, 0);
        // Projecting the chest and casting back through the same pixel checks that the camera's
        // two conversions agree. No frame runs after the role is moved, so the cast must see its
        // new position.
        var screen = cam.WorldToScreenPoint(chest);
        Assert.InRange(screen.X, 0, cam.PixelWidth);
        Assert.InRange(screen.Y, 0, cam.PixelHeight);
        Assert.True(screen.Z > 0);
        Assert.True(Engine.Scene3D.Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 150f));
        Assert.Same(role, hit.GameObject);
        // The ray stops at the collider's surface, short of the chest point inside it, so a gap of
        // up to 0.45 is accepted.
        Assert.InRange(Vector3.Distance(hit.Point, chest), 0f, 0.45f);
        // Only other layers: the ray passes the role and meets the ground.
        role.Layer = LayerMask.NameToLayer("RolePlayer");
        // The mask has a bit for each layer to hit, and inverting the role's single bit leaves all
        // the others.
        Assert.True(Engine.Scene3D.Physics.Raycast(cam.ScreenPointToRay(screen), out hit, 150f, ~(1 << role.Layer)));
        Assert.IsType<TerrainCollider>(hit.Collider);
        // Beyond the maximum distance nothing is hit.
        Assert.False(Engine.Scene3D.Physics.Raycast(cam.ScreenPointToRay(screen), out _, 1f));
    }
}
