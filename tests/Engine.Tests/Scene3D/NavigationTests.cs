/*
 * Bakes small nav meshes in memory and checks paths, nav rays, area masks, welding, the file
 * format and a walking agent against distances that can be worked out by hand. Field supplies the
 * ground, x and z from 0 to 20, except where a test bakes its own pieces; blockers go in through
 * the bake settings, before baking, while an obstacle is added to a finished mesh. Every test
 * bakes for itself, so changing a mesh in one cannot disturb another. An agent is warped onto the
 * mesh first, then given a destination, and moves by calls to Step, so its time is simulated and
 * not read from a clock.
 */
using System.Numerics;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Navigation;

namespace Engine.Tests.Scene3D;

public class NavigationTests : EngineTest
{
    /// <summary>A flat 20 x 20 field of 1-unit cells with its corner at the origin.</summary>
    private static NavMesh Field(NavBakeSettings? settings = null)
    {
        // The first argument counts samples along a side, not cells: 21 samples over 20 units
        // leave 20 cells of 1 unit.
        var hf = new HeightField(21, new Vector3(20, 1, 20));
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, Vector3.Zero);
        // The byte beside each piece is its area number; area 0 here is within the AllAreas mask
        // the tests pass.
        return NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], settings ?? new NavBakeSettings());
    }

    /// <summary>
    /// Sums the legs between neighbouring corners, starting at the second; a list of one corner or
    /// none gives 0.
    /// </summary>
    private static float PathLength(IReadOnlyList<Vector3> c)
    {
        float d = 0;
        for (int i = 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
        return d;
    }

    [Fact]
    public void Open_ground_gives_a_straight_path()
    {
        var mesh = Field();
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new(1.3f, 0, 2.2f), new(17.6f, 0, 15.1f), NavMesh.AllAreas, corners));
        // The corners include both ends, so exactly two means that no cell border on the way added
        // a bend.
        Assert.True(corners.Count == 2, string.Join(" ", corners));
        Assert.Equal(new Vector3(17.6f, 0, 15.1f), corners[1]);
    }

    [Fact]
    public void Path_bends_round_a_wall_at_its_corners_and_stays_short()
    {
        // A wall from z = 0 to z = 14 at x = 9..11: the path must pass its far end.
        var s = new NavBakeSettings();
        // The box starts below z = 0 and spans height 0, so no gap is left at the field's near
        // edge and the only way round is past z = 14.
        s.Blockers.Add(Bounds.FromMinMax(new(9, -1, -1), new(11, 1, 14)));
        var mesh = Field(s);
        var corners = new List<Vector3>();
        // The tightest way round is (3, 3), (9, 14), (11, 14), (17, 3) in x and z: 12.53 + 2 +
        // 12.53, about 27.1. The length check below allows 26.0 to 40; its lower bound is the way
        // over the single point (10, 14), less 0.1 for rounding.
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new(3, 0, 3), new(17, 0, 3), NavMesh.AllAreas, corners));
        Assert.True(corners.Count >= 3);
        // The first and last corners are the ends of the path, at z = 3, and would fail this
        // check; only the bends between them have to clear the wall.
        foreach (var c in corners.Skip(1).SkipLast(1)) Assert.True(c.Z >= 13.9f, $"corner {c} cuts through the wall");
        // Never longer than going up to the wall's end and back down along the bounding cells.
        Assert.InRange(PathLength(corners), 2 * MathF.Sqrt(7 * 7 + 11 * 11) - 0.1f, 2 * (11 + 8) + 2);
        // Every leg stays on the mesh.
        for (int i = 1; i < corners.Count; i++)
            for (float f = 0.05f; f < 1; f += 0.05f)
                Assert.True(mesh.FindTriangle(Vector3.Lerp(corners[i - 1], corners[i], f)) >= 0, $"leg {i} leaves the mesh");
    }

    [Fact]
    public void Unreachable_end_gives_a_partial_path_to_the_nearest_point()
    {
        // A closed ring of blockers around (15, 15).
        var s = new NavBakeSettings();
        // The four boxes overlap at the corners and leave ground from 13 to 17 inside, so the end
        // point lies on walkable cells that are cut off, not on a hole.
        s.Blockers.Add(Bounds.FromMinMax(new(12, -1, 12), new(18, 1, 13)));
        s.Blockers.Add(Bounds.FromMinMax(new(12, -1, 17), new(18, 1, 18)));
        s.Blockers.Add(Bounds.FromMinMax(new(12, -1, 12), new(13, 1, 18)));
        s.Blockers.Add(Bounds.FromMinMax(new(17, -1, 12), new(18, 1, 18)));
        var mesh = Field(s);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Partial, mesh.CalculatePath(new(2, 0, 2), new(15, 0, 15), NavMesh.AllAreas, corners));
        // The ring's outer side is 3 units from its centre, so the nearest reachable point is
        // about 3 away; 3.5 leaves half a unit of slack.
        Assert.True(Vector3.Distance(corners[^1], new Vector3(15, 0, 15)) < 3.5f);
        // A start far off the mesh is Invalid, not Partial: there is no ground to set out from.
        Assert.Equal(NavPathStatus.Invalid, mesh.CalculatePath(new(-30, 0, -30), new(5, 0, 5), NavMesh.AllAreas, corners));
    }

    [Fact]
    public void Nav_ray_stops_at_the_mesh_edge_and_passes_inside()
    {
        var mesh = Field();
        // Raycast returns true when the ray is stopped. This one leaves the field at x = 20 after
        // 10 of its 20 units, and the normal points out of the mesh, along +x.
        Assert.True(mesh.Raycast(new(10, 0, 10), new(30, 0, 10), NavMesh.AllAreas, out var hit));
        Assert.Equal(20f, hit.Position.X, 3);
        Assert.Equal(10f, hit.Position.Z, 3);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.X, 3);

        // An unstopped ray returns false and still fills in the hit, with the ray's own end as the
        // position.
        Assert.False(mesh.Raycast(new(1, 0, 1), new(19, 0, 18.5f), NavMesh.AllAreas, out hit));
        Assert.Equal(19f, hit.Position.X, 3);
        // From off the mesh the ray stops where it starts.
        Assert.True(mesh.Raycast(new(-5, 0, 1), new(5, 0, 1), NavMesh.AllAreas, out hit));
        Assert.Equal(-5f, hit.Position.X);
    }

    [Fact]
    public void Nav_ray_along_a_slanted_edge_from_a_point_on_it_passes_and_across_it_stops_at_once()
    {
        // A blocker whose side cuts the cells of x 9 to 10 leaves their western halves: slanted edges (9, z) to (10, z + 1).
        var settings = new NavBakeSettings();
        settings.Blockers.Add(Bounds.FromMinMax(new Vector3(9.5f, -1, -1), new Vector3(21, 2, 21)));
        var mesh = Field(settings);
        // The edges run along (1, 0, 1) with the mesh on their western side, so this normal points
        // out of the mesh.
        var n = Vector3.Normalize(new Vector3(1, 0, -1));
        // The ways along the edge as a walk sliding on it makes them: what is left of a push into it.
        var along = new[] { Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ }
            .Select(d => Vector3.Normalize(d - Vector3.Dot(d, n) * n)).ToArray();
        for (int z = 0; z < 20; z++)
            for (float f = 0.1f; f < 0.95f; f += 0.2f)
            {
                // Adding the same f to x and z keeps the point on the slanted edge of row z. The
                // 0.05 steps move about 0.035 on each axis, so even from f = 0.1 or 0.9 they stay
                // within that one edge.
                var on = new Vector3(9 + f, 0, z + f);
                foreach (var dir in along)
                    Assert.False(mesh.Raycast(on, on + 0.05f * dir, NavMesh.AllAreas, out var stop), $"along {dir} from {on}: stopped at {stop.Position}");
                // Straight +x leads off the mesh, so the ray must stop with almost no distance
                // covered; the normal's parts are about 0.707 and -0.707.
                Assert.True(mesh.Raycast(on, on + Vector3.UnitX, NavMesh.AllAreas, out var hit));
                Assert.True(hit.Distance < 1e-4f && hit.Normal.X > 0.7f && hit.Normal.Z < -0.7f, $"{hit.Position} {hit.Normal}");
            }
    }

    [Fact]
    public void Area_mask_leaves_out_other_areas()
    {
        var hf = new HeightField(11, new Vector3(10, 1, 10));
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, Vector3.Zero);
        var mesh = NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)3)], new NavBakeSettings());
        // The mask has one bit per area. The mesh is all area 3, so a mask of bit 0 finds no
        // triangle (-1) while bit 3 finds one at the same point.
        Assert.Equal(-1, mesh.FindTriangle(new(5, 0, 5), 1f, 1 << 0));
        Assert.True(mesh.FindTriangle(new(5, 0, 5), 1f, 1 << 3) >= 0);
    }

    [Fact]
    public void Steep_triangles_are_not_walkable_and_vertices_weld()
    {
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 5, 0), new(1, 5, 1)];
        // Two floor triangles given as separate pieces (welded), one wall triangle (dropped).
        var mesh = NavMeshBuilder.Bake(
            [([v[0], v[1], v[2]], [0, 1, 2], (byte)0), ([v[1], v[3], v[2]], [0, 1, 2], (byte)0), (v, [1, 4, 3], (byte)0)],
            new NavBakeSettings());
        // The floor pieces bring six vertices, two of them shared, so four remain; the wall piece
        // passes the whole array, yet its raised vertices are not kept. A neighbour of 0 or more
        // shows that the two floor triangles were joined across their common edge.
        Assert.Equal(2, mesh.TriangleCount);
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Contains(mesh.Neighbours, n => n >= 0);
    }

    [Fact]
    public void File_round_trip_and_damaged_files()
    {
        var mesh = Field();
        var bytes = NavMeshFile.Write(mesh);
        var back = NavMeshFile.TryRead(bytes, "t");
        Assert.NotNull(back);
        Assert.Equal(mesh.TriangleCount, back!.TriangleCount);
        Assert.Equal(mesh.Neighbours, back.Neighbours);

        Assert.Null(NavMeshFile.TryRead(bytes[..^5], "t"));
        var bad = (byte[])bytes.Clone();
        // Skips 16 bytes and then 12 for each vertex to reach the first triangle index. Setting
        // its lowest and highest bytes makes it at least 0x7F0000FF, far beyond the vertex count
        // but still positive.
        bad[16 + mesh.Vertices.Length * 12] = 0xFF; bad[16 + mesh.Vertices.Length * 12 + 3] = 0x7F; // index out of range
        Assert.Null(NavMeshFile.TryRead(bad, "t"));
        Assert.Null(NavMeshFile.TryRead([1, 2, 3], "t"));
    }

    [Fact]
    public void Agent_walks_round_a_switched_on_obstacle_and_reports_remaining_distance()
    {
        var mesh = Field();
        var agent = new NavAgentMotor { Mesh = mesh, Speed = 4, Acceleration = 20, AngularSpeed = 720, StoppingDistance = 0.1f };
        Assert.True(agent.Warp(new(2, 0, 10)));
        var obstacle = new List<int>();
        // Added before SetDestination, so the first path already has to go round. The list must be
        // kept: RemoveObstacle takes the same one.
        mesh.AddObstacle(new Vector3(10, 0, 10), new Vector3(1, 1, 4), 0, obstacle);
        Assert.True(agent.SetDestination(new(18, 0, 10)));
        float first = agent.RemainingDistance;
        // The straight way is 16 units; round the corners at z = 14 or z = 6 it is about 18.1.
        Assert.True(first > 16.2f, $"the path should bend round the obstacle, remaining {first}");
        float last = first;
        bool touched = false;
        // 300 steps of 1/30 s are 10 s, or 40 units at full speed, so an agent that never arrives
        // ends the loop and fails the distance check below.
        for (int frame = 0; frame < 300 && agent.RemainingDistance > agent.StoppingDistance; frame++)
        {
            agent.Step(1f / 30);
            var p = agent.Position;
            // The obstacle's size counts from its centre to each side: it covers x 9 to 11 and z 6
            // to 14.
            if (MathF.Abs(p.X - 10) < 1f && MathF.Abs(p.Z - 10) < 4f) touched = true;
            Assert.True(agent.RemainingDistance <= last + 1e-3f);
            last = agent.RemainingDistance;
        }
        Assert.False(touched, "the agent walked through the obstacle");
        Assert.True(Vector3.Distance(agent.Position, new(18, 0, 10)) <= 0.15f, $"ended at {agent.Position}");
        Assert.InRange(agent.Yaw, 45, 135); // facing roughly +x at the end

        // Switched off, the straight way is open again.
        mesh.RemoveObstacle(obstacle);
        agent.SetDestination(new(2, 0, 10));
        // The agent may have halted a little short of x = 18, so the way back can be slightly
        // under 16.
        Assert.InRange(agent.RemainingDistance, 15.7f, 16.01f);
    }

    /// <summary>
    /// Frames of a slow machine: an agent arriving in a long step keeps no speed that would slide it on
    /// past its destination, whether left to brake or stopped by its caller on arrival.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f / 60 }, false)]
    [InlineData(new[] { 0.25f }, true)]
    [InlineData(new[] { 1f }, false)]
    [InlineData(new[] { 0.33f, 0.71f, 0.16f, 0.54f, 1f, 0.25f, 0.42f, 0.88f, 0.19f, 0.62f }, true)]
    [InlineData(new[] { 0.33f, 0.71f, 0.16f, 0.54f, 1f, 0.25f, 0.42f, 0.88f, 0.19f, 0.62f }, false)]
    [InlineData(new[] { 0.1f, 0.6f, 0.05f, 0.3f }, true)]
    public void Agent_walked_in_long_frames_comes_to_rest_at_its_destination(float[] frames, bool stopOnArrival)
    {
        var mesh = Field();
        foreach (float length in new[] { 2.5f, 4.2f, 7.3f, 12f, 14.9f })
        {
            var agent = new NavAgentMotor { Mesh = mesh, Speed = 6.8f, StoppingDistance = 0.1f };
            agent.Warp(new(10, 0, 2));
            var dest = new Vector3(10, 0, 2 + length);
            agent.SetDestination(dest);
            float farthest = 0;
            int i = 0;
            for (float t = 0; t < 10; i++)
            {
                // The frame times repeat in a cycle. At 6.8 units a second, a step of 1 s could
                // cover more than twice the 2.5 unit walk, so the arrival falls inside the step.
                float dt = frames[i % frames.Length];
                agent.Step(dt);
                t += dt;
                // Only overshoot counts: short of the destination the difference is negative and
                // the maximum stays as it was.
                farthest = MathF.Max(farthest, agent.Position.Z - dest.Z);
                if (stopOnArrival && agent.RemainingDistance < agent.StoppingDistance) agent.IsStopped = true;
            }
            string walk = $"a walk of {length} in frames of {string.Join(", ", frames)} s";
            Assert.True(farthest <= 0.01f, $"{walk} slid {farthest} past its destination");
            Assert.True(Vector3.Distance(agent.Position, dest) <= 0.11f, $"{walk} rests at {agent.Position}");
            Assert.Equal(Vector3.Zero, agent.Velocity);
        }
    }

    [Fact]
    public void Stopped_agent_brakes_and_stays_on_the_mesh()
    {
        var mesh = Field();
        var agent = new NavAgentMotor { Mesh = mesh, Speed = 6, Acceleration = 10 };
        agent.Warp(new(17, 0, 10));
        agent.SetDestination(new(19.9f, 0, 10));
        // A third of a second at 10 units/s² gives at most about 3.3 units/s, so the agent is
        // stopped while still speeding up and well short of the edge at x = 20.
        for (int i = 0; i < 10; i++) agent.Step(1f / 30);
        agent.IsStopped = true;
        var at = agent.Position;
        for (int i = 0; i < 60; i++) agent.Step(1f / 30);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.Position.X <= 20.001f);
        // Braking may carry the agent onward but must not push it back.
        Assert.True(agent.Position.X >= at.X);
        // The failed warp comes last because it leaves the agent off the mesh, where it also
        // refuses a destination that lies on it.
        Assert.False(agent.Warp(new(100, 0, 100)));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new(5, 0, 5)));
    }
}
