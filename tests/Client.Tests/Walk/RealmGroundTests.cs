using System.Numerics;
using ContentBuilder.Models;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Navigation;

namespace Client.Tests.Walk;

/// <summary>
/// The realm's walkable ground (the client and the server both read the map's baked mesh) ends in a
/// straight face along every blocker of every map: the town's houses, walls, towers, the arch's posts
/// and the road's end; the field's lake and road end (the Wolf Den is a copy of the field). A face with
/// teeth traps a player at a tip, where the client's ray slides on and the server's walk stops.
/// </summary>
public sealed class RealmGroundTests : ClientTest
{
    [Theory]
    [InlineData(RealmMaps.Town)]
    [InlineData(RealmMaps.Field)]
    public void Ground_walked_into_any_blocker_stops_on_one_straight_line_outside_it_all_along_its_face(string map)
    {
        IReadOnlyList<Bounds> blockers;
        NavMesh nav;
        if (map == RealmMaps.Town) RealmMaps.TownMap(out nav, out blockers);
        else RealmMaps.FieldMap(out nav, out blockers);
        var faults = new List<string>();
        int rays = 0;
        for (int i = 0; i < blockers.Count; i++)
        {
            var (min, max) = (blockers[i].Min, blockers[i].Max);
            // Each face: the ground ray walks into it from 1.5 m out, at every quarter metre along it.
            (Vector3 Normal, float Line, float From, float To)[] faces =
            [
                (-Vector3.UnitX, min.X, min.Z, max.Z), (Vector3.UnitX, max.X, min.Z, max.Z),
                (-Vector3.UnitZ, min.Z, min.X, max.X), (Vector3.UnitZ, max.Z, min.X, max.X),
            ];
            foreach (var (normal, line, from, to) in faces)
            {
                var stops = new List<float>();
                for (float s = from + 0.125f; s < to; s += 0.25f)
                {
                    bool alongZ = normal.X != 0;
                    var start = alongZ ? new Vector3(line + 1.5f * normal.X, 0, s) : new Vector3(s, 0, line + 1.5f * normal.Z);
                    int tri = nav.FindTriangle(start, 100f);
                    // Off the ground (in the next blocker, beyond a slope too steep to walk): nothing to walk from.
                    if (tri < 0) continue;
                    start.Y = nav.HeightOn(tri, start.X, start.Z);
                    var target = start - 2.5f * normal;
                    if (!nav.Raycast(start, target, NavMesh.AllAreas, out var hit))
                    {
                        faults.Add($"blocker {i} ({min} to {max}): from {start} the ground runs on into it to {target}");
                        continue;
                    }
                    // Stopped by something else: a slope too steep to walk, the next blocker's face.
                    if (!DroppedBy(blockers[i], hit.Position - 0.05f * normal)) continue;
                    float stop = alongZ ? hit.Position.X : hit.Position.Z;
                    rays++;
                    stops.Add(stop);
                }
                if (stops.Any(x => MathF.Abs(x - line) > 1e-3f))
                    faults.Add($"blocker {i} ({min} to {max}), its face at {line} towards {normal}: the ground ends at "
                        + string.Join(", ", stops.Distinct().Take(6).Select(x => x.ToString("0.###"))));
            }
        }
        Assert.True(rays > 100, $"only {rays} rays met a blocker's face");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The ground is baked from 1 m cells split along the diagonal from their low corner; a triangle is
    // dropped when its centre lies under a blocker. Whether the ground triangle at p went for this blocker.
    private static bool DroppedBy(Bounds blocker, Vector3 p)
    {
        float cx = MathF.Floor(p.X), cz = MathF.Floor(p.Z);
        var centre = p.X - cx > p.Z - cz ? new Vector2(cx + 2 / 3f, cz + 1 / 3f) : new Vector2(cx + 1 / 3f, cz + 2 / 3f);
        return centre.X >= blocker.Min.X && centre.X <= blocker.Max.X && centre.Y >= blocker.Min.Z && centre.Y <= blocker.Max.Z;
    }
}
