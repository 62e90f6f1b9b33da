/*
 * Checks ray casts against shapes and a height field by comparing the reported distance with one
 * worked out by hand. The first tests call the Intersect functions directly, while the collider
 * test builds scene objects and casts through Physics. The remaining tests fill a HeightField's
 * normalised samples and cast at it in its local space. Misses count as much as hits: rays that
 * pass by, start inside a solid, run out of range or carry NaN must all return false.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

public class RayTests : EngineTest
{
    /// <summary>
    /// Starts at height 10, so the expected distance is 10 minus the height of the surface: the
    /// box's top at 1 gives 9.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY);

    [Theory]
    [InlineData("box", 9f)]
    [InlineData("sphere", 9f)]
    [InlineData("capsule", 8f)]   // axis y from 0.5 to 1.5, radius 0.5: top at 2
    [InlineData("triangle", 10f)]
    public void Shapes_report_the_first_surface_along_the_ray(string shape, float expected)
    {
        bool hit; float d;
        switch (shape)
        {
            case "box": hit = Intersect.RayBox(Down, new(0, 0, 0), new(1, 1, 1), out d, out var n); Assert.Equal(Vector3.UnitY, n); break;
            case "sphere": hit = Intersect.RaySphere(Down, new(0.5f, 0.5f, 0.5f), 0.5f, out d); break;
            case "capsule": hit = Intersect.RayCapsule(Down, new(0.5f, 0.5f, 0.5f), new(0.5f, 1.5f, 0.5f), 0.5f, out d); break;
            // The triangle lies flat at height 0, and the ray meets it at x 0.5, z 0.5, inside the
            // slanted edge where x + z = 2.
            default: hit = Intersect.RayTriangle(Down, new(0, 0, 0), new(2, 0, 0), new(0, 0, 2), out d); break;
        }
        Assert.True(hit);
        Assert.Equal(expected, d, 3);
    }

    [Fact]
    public void A_cast_through_every_collider_shape_finds_the_nearest_and_allocates_nothing_again()
    {
        // Stacked along the ray down: the mesh's triangle on top, then the box, the sphere and the capsule.
        static T At<T>(float y) where T : Collider, new()
        {
            var go = new GameObject(typeof(T).Name);
            go.Transform.Position = new Vector3(0, y, 0);
            return go.AddComponent<T>();
        }
        var mesh = At<MeshCollider>(8);
        // The ray at x 0, z 0 is inside this triangle, whose long edge runs where x + z = 1. At
        // height 8 it is 2 below the ray's start.
        var triangle = new MeshData { Positions = [new(-1, 0, -1), new(2, 0, -1), new(-1, 0, 2)] };
        triangle.SubMeshes.Add(new SubMesh { Indices = [0, 1, 2] });
        mesh.SharedMesh = triangle;
        At<BoxCollider>(6);
        At<SphereCollider>(4);
        At<CapsuleCollider>(2);
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var hit, 100f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(2f, hit.Distance, 3);

        // The cast above has already run once, so work done only on a first cast is not counted
        // here.
        TestSupport.Allocations.None(() => { for (int i = 0; i < 10; i++) Physics.Raycast(down, out _, 100f); }, "10 ray casts");
    }

    [Fact]
    public void Side_hit_on_a_capsule_and_misses()
    {
        var side = new Ray(new Vector3(-5, 1, 0), Vector3.UnitX);
        // The ray at height 1 meets the capsule's straight side at x = -0.4, which is 4.6 from x =
        // -5. At height 3 it clears the top at 1.9.
        Assert.True(Intersect.RayCapsule(side, new(0, 0.5f, 0), new(0, 1.5f, 0), 0.4f, out float d));
        Assert.Equal(4.6f, d, 3);
        Assert.False(Intersect.RayCapsule(new Ray(new Vector3(-5, 3, 0), Vector3.UnitX), new(0, 0.5f, 0), new(0, 1.5f, 0), 0.4f, out _));
        Assert.False(Intersect.RayBox(new Ray(new(5, 5, 5), Vector3.UnitX), Vector3.Zero, Vector3.One, out _, out _));
        // Inside a solid shape there is no hit.
        Assert.False(Intersect.RaySphere(new Ray(Vector3.Zero, Vector3.UnitX), Vector3.Zero, 1, out _));
        Assert.False(Intersect.RayBox(new Ray(new(0.5f, 0.5f, 0.5f), Vector3.UnitX), Vector3.Zero, Vector3.One, out _, out _));
    }

    [Fact]
    public void Height_field_heights_and_ray()
    {
        // A ramp rising along x: height = x / 10 * 4.
        var hf = new HeightField(11, new Vector3(10, 4, 10));
        // Samples are fractions of the size's Y, and 11 samples over 10 units make cells one unit
        // wide. At x 3.5 the value lies between 0.3 and 0.4, so the height is 0.35 * 4 = 1.4.
        for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) hf.Heights[z * 11 + x] = x / 10f;
        Assert.Equal(2f, hf.SampleLocal(5, 3), 4);
        Assert.Equal(1.4f, hf.SampleLocal(3.5f, 7.25f), 4);
        Assert.Equal(4f, hf.SampleLocal(50, 5), 4); // clamped to the edge
        Assert.True(hf.Raycast(new Ray(new Vector3(5, 10, 5), -Vector3.UnitY), 100, out float d));
        Assert.Equal(8f, d, 2);
        // The ground is 8 away, past the limit of 5. The next ray starts beside the field:
        // sampling clamps to the edge, but a ray there must miss.
        Assert.False(hf.Raycast(new Ray(new Vector3(5, 10, 5), -Vector3.UnitY), 5, out _));
        Assert.False(hf.Raycast(new Ray(new Vector3(-5, 10, 5), -Vector3.UnitY), 100, out _));
    }

    [Theory]
    [InlineData(float.NaN, 10f, 5f, 100f)]
    [InlineData(5f, 10f, float.PositiveInfinity, 100f)]
    [InlineData(5f, 10f, 5f, float.NaN)]
    public void A_height_field_ray_that_is_not_a_number_misses(float x, float y, float z, float max)
    {
        var hf = new HeightField(11, new Vector3(10, 4, 10));
        // A NaN fails every ordering comparison, so a plain "below minimum or above maximum" test
        // would let it through.
        Assert.False(hf.Raycast(new Ray(new Vector3(x, y, z), -Vector3.UnitY), max, out _));
    }

    [Fact]
    public void A_height_field_ray_from_far_away_ends()
    {
        // So far out that half a cell along the ray changes nothing: the march still ends.
        var hf = new HeightField(11, new Vector3(10, 4, 10));
        Assert.False(hf.Raycast(new Ray(new Vector3(-1e9f, 2, 5), Vector3.UnitX), float.PositiveInfinity, out _));
        for (int x = 0; x < 11; x++) hf.Heights[5 * 11 + x] = 1;
        Assert.True(hf.Raycast(new Ray(new Vector3(-1e9f, 2, 5), Vector3.UnitX), float.PositiveInfinity, out float d));
        // Near 1e9 neighbouring floats are 64 apart, so the distance to the edge at x 0 can only
        // be expected to within one such step.
        Assert.True(d >= 1e9f - 64, $"hit at {d}");
    }
}
