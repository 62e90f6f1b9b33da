/*
 * Fills the sample outdoor map with skinned, animated roles whose agents head for random points,
 * giving benchmarks a crowd to run frames over. Build makes the nav mesh active, then creates the
 * roles one by one, drawing each start and goal through RandomPoint. One generator with a fixed
 * seed feeds all of Build's draws, so changing their number or order changes the crowd.
 */
using System.Numerics;
using ContentBuilder.Models;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Navigation;

namespace Bench;

/// <summary>Builds many animated, dressed, walking roles on the sample map for the world benchmarks.</summary>
internal static class WorldRoles
{
    public static (Camera Camera, List<GameObject> Roles) Build(int count, bool withCamera = true)
    {
        Scene3DComponents.Register();
        var skel = Humanoid.SkeletonModel(false);
        var pieces = Humanoid.Pieces(false).Where(p => p.File is "male00_hr" or "male00_fc" or "male01_ss" or "male01_xs").Select(p => p.Model).ToList();
        // ToList instantiates the pieces once, and every role is then combined from these same
        // renderers.
        var pieceRenderers = pieces.Select(p => ModelRoot.Instantiate(p, p.Name))
            .Select(go =>
            {
                go.SetActive(false);
                return go.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            })
            .ToList();

        GeneratedContent.OutdoorMap(out var nav);
        NavMeshWorld.Active = nav;
        var hf = nav.Bounds;

        // Stays null when withCamera is false, although the return type is not nullable.
        Camera cam = null!;
        if (withCamera)
        {
            var camObj = new GameObject("Main Camera");
            cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 30; cam.FarClipPlane = 70;
            camObj.Transform.Position = new Vector3(32, 14, 14);
            camObj.Transform.Rotation = Transform.FromEuler(new Vector3(30, 0, 0));
        }

        var rng = new Random(7);
        var roles = new List<GameObject>(count);
        string[] clips = ["run1", "wlk1", "std1", "rdy1"];
        for (int i = 0; i < count; i++)
        {
            var go = ModelRoot.Instantiate(skel, "role" + i);
            SkinnedMeshRenderer.Combine(go, pieceRenderers);
            var anim = go.GetComponent<Animator>()!;
            // Clips cycle by index, so role 5 plays clips[1], "wlk1".
            anim.Play(clips[i % clips.Length], (float)rng.NextDouble());
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 3.5f;
            var start = RandomPoint(nav, rng);
            agent.Warp(start);
            agent.SetDestination(RandomPoint(nav, rng));
            roles.Add(go);
        }
        _ = hf;
        return (cam, roles);
    }

    public static Vector3 RandomPoint(NavMesh nav, Random rng)
    {
        for (int tries = 0; tries < 100; tries++)
        {
            // X and Z fall between 4 and 60, and the query starts 5 units above the ground plane.
            var p = new Vector3(4 + (float)rng.NextDouble() * 56, 0, 4 + (float)rng.NextDouble() * 56);
            if (nav.SamplePosition(p + new Vector3(0, 5, 0), 10f, NavMesh.AllAreas, out var q, out _)) return q;
        }
        // After 100 misses this fixed point is returned without being sampled on the mesh.
        return new Vector3(32, 1, 32);
    }
}
