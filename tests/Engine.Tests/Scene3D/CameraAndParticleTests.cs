/*
 * Tests camera culling and projection, particle life cycles, shader lookup and command buffers
 * without a real graphics device. The constructor creates a headless host, and the particle test
 * advances time by running its frames. Box supplies renderers for the culling and drawing tests.
 * RecordingDevice stands behind the static Graphics.Device for one test and turns the calls that
 * reach it into text.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Models;
using Engine.Scene3D.Particles;
using Engine.Scene3D.Rendering;

namespace Engine.Tests.Scene3D;

public class CameraAndParticleTests : EngineTest
{
    /// <summary>
    /// Rebuilt for each test, because xUnit creates a new instance of the class per test case.
    /// </summary>
    private readonly EngineHost _host;

    public CameraAndParticleTests()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
    }

    private static MeshRenderer Box(Vector3 at, int layer = 0)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = at;
        // Two opposite corners are enough for a unit cube's bounds. The mesh has no triangles, so
        // it suits culling and recording but not real drawing.
        var mesh = new MeshData { Positions = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)] };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    [Fact]
    public void Camera_culls_by_view_volume_far_plane_and_layer_and_projects_points()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.FarClipPlane = 50;
        Assert.Same(cam, Camera.Main);
        // Taken after the far plane is set and reused for the later checks, so a change to the
        // clip planes would need a fresh frustum.
        var f = cam.Frustum;
        Assert.True(cam.Sees(Box(new(0, 0, 10)), f));
        Assert.False(cam.Sees(Box(new(0, 0, -10)), f));   // behind
        Assert.False(cam.Sees(Box(new(0, 0, 60)), f));    // past the far plane
        Assert.False(cam.Sees(Box(new(40, 0, 10)), f));   // off to the side
        // Clears only bit 9. The box stands where the first, visible one stood, so its layer alone
        // must reject it, even with the frustum computed earlier.
        cam.CullingMask = ~(1 << 9);
        Assert.False(cam.Sees(Box(new(0, 0, 10), 9), f));

        // +x is to the right of the screen, +y up; the ray through a projected point passes through it.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > cam.PixelWidth / 2f);
        Assert.True(up.Y > cam.PixelHeight / 2f);
        // Z of a screen point is the depth in world units, which ScreenPointToRay's round trip
        // below can take back in unchanged.
        Assert.Equal(10f, right.Z, 3);
        // An off-axis point, so a flipped or swapped axis in either direction of the projection
        // would miss it.
        var p = new Vector3(3, -2, 17);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(p));
        var along = ray.GetPoint(Vector3.Distance(ray.Origin, p));
        Assert.True(Vector3.Distance(along, p) < 1e-3f);
    }

    [Fact]
    public void Particles_play_loop_stop_and_clear_with_their_children()
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // Emission ends at 0.5 s and the last particle dies by 0.5 + 0.4 = 0.9 s. With PlayOnAwake
        // off, nothing starts before Play is called.
        ps.Loop = false; ps.Duration = 0.5f; ps.RateOverTime = 20; ps.StartLifetime = 0.4f; ps.PlayOnAwake = false;
        var child = new GameObject("sparks");
        child.Transform.SetParent(go.Transform, false);
        var sub = child.AddComponent<ParticleSystem>();
        // The child loops, so it outlives the parent. It also has PlayOnAwake off, so its
        // particles show that Play on the parent reaches children.
        sub.PlayOnAwake = false; sub.Loop = true; sub.RateOverTime = 10; sub.StartSpeedMultiplier = 2;

        ps.Play();
        for (int i = 0; i < 9; i++) _host.RunFrame(); // 0.27 s
        Assert.True(ps.ParticleCount > 0);
        Assert.True(sub.ParticleCount > 0);
        Assert.InRange(sub.Sim.Particles[0].Velocity.Length(), 1.99f, 2.01f);
        for (int i = 0; i < 30; i++) _host.RunFrame(); // past duration + lifetime of the parent
        // With false only this system is examined; the call without an argument includes the
        // children.
        Assert.False(ps.IsAlive(false));
        Assert.True(ps.IsAlive()); // the looping child keeps the tree alive

        // The first argument passes the stop on to children. StopEmitting lets live particles
        // finish their lifetime, so the tree dies some frames later.
        ps.Stop(true, StopBehavior.StopEmitting);
        Assert.True(sub.ParticleCount > 0); // stopped, particles fade out
        for (int i = 0; i < 30; i++) _host.RunFrame();
        Assert.False(ps.IsAlive());

        ps.Play();
        _host.RunFrame(); _host.RunFrame();
        ps.Stop(true, StopBehavior.StopEmittingAndClear);
        // Counts cannot be negative, so a zero sum means both systems were emptied at once, with
        // no frame in between.
        Assert.Equal(0, ps.ParticleCount + sub.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Unknown_or_unsupported_shaders_fall_back_to_the_plain_one()
    {
        Assert.Null(Shader.Find("Custom/NoSuchShader"));
        var rim = Shader.Find("Custom/Normal-BumpSpec-Rim")!;
        Assert.Equal(ShaderKind.Rim, rim.Kind);
        var m = new Material(rim) { Color = new Vector4(1, 1, 1, 0.5f) };
        var copy = new Material(m);
        copy.Color = Vector4.One;
        Assert.Equal(0.5f, m.Color.W); // copies are independent
        // The material holds this shader object, so the change shows in EffectiveShader. The
        // finally block restores it even if the assertion throws, keeping the change within this
        // test.
        rim.IsSupported = false;
        try { Assert.Equal("Custom/Normal-Diffuse", m.EffectiveShader.Name); }
        finally { rim.IsSupported = true; }
    }

    /// <summary>
    /// The kind cannot be read off the name alone: Custom/Normal-Fashion draws as AlphaTest.
    /// </summary>
    [Theory]
    [InlineData("Custom/AlphaTest-BumpSpecRim", ShaderKind.Rim)] // the elite table's spelling of the one below
    [InlineData("Custom/AlphaTest-BumpSpec-Rim", ShaderKind.Rim)]
    [InlineData("Custom/Normal-Diffuse-Rim", ShaderKind.Rim)]
    [InlineData("Custom/Normal-Fashion", ShaderKind.AlphaTest)]
    [InlineData("Custom/Alpha-Diffuse", ShaderKind.Transparent)]
    [InlineData("Custom/OutLinePostEffect", ShaderKind.PostEffect)]
    public void Shader_names_the_content_uses_draw_as_their_kind(string name, ShaderKind kind) => Assert.Equal(kind, Shader.Find(name)!.Kind);

    /// <summary>
    /// Logs calls as text. A null texture leaves its name blank, which is why the expected strings
    /// hold two spaces, and a null material reads "copy".
    /// </summary>
    private sealed class RecordingDevice : IGraphicsDevice
    {
        public readonly List<string> Calls = [];
        public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass) =>
            Calls.Add($"blit {source?.Name} {destination?.Name} {material?.Name ?? "copy"} {pass}");
        /// <summary>
        /// Stores the number of commands at the time of the call, so clearing the buffer afterwards
        /// does not alter the log.
        /// </summary>
        public void Execute(CommandBuffer commands) => Calls.Add($"run {commands.Commands.Count}");
    }

    [Fact]
    public void Command_lists_record_until_released_and_image_calls_reach_the_device()
    {
        var device = new RecordingDevice();
        // Static state shared with other code, so the finally block must set it back to null.
        Graphics.Device = device;
        try
        {
            var rt = new RenderTexture(8, 8) { Name = "rt" };
            var cb = new CommandBuffer();
            cb.SetRenderTarget(rt);
            cb.ClearRenderTarget(true, true, Vector4.UnitW);
            cb.DrawRenderer(Box(Vector3.Zero), new Material(Shader.Find("Unlit/Color")!));
            Assert.Equal([DrawCommandKind.SetRenderTarget, DrawCommandKind.ClearRenderTarget, DrawCommandKind.DrawRenderer], cb.Commands.Select(c => c.Kind));
            Graphics.ExecuteCommandBuffer(cb);
            // Clear empties the buffer but keeps it usable: the next run holds one command. That
            // blit is logged as "run 1", since the device gets the list and not a separate Blit
            // call.
            cb.Clear();
            cb.Blit(rt, null);
            Graphics.ExecuteCommandBuffer(cb);

            var dead = new Material(Shader.Find("Custom/OutLinePostEffect")!) { Name = "fx" };
            Graphics.Blit(rt, null, dead, 1);
            dead.Destroy();
            Graphics.Blit(rt, null, dead, 1); // a destroyed material copies

            cb.Release();
            // After Release nothing more is recorded, and executing the buffer adds no third "run"
            // to the log.
            cb.SetRenderTarget(rt);
            Graphics.ExecuteCommandBuffer(cb);
            Assert.Empty(cb.Commands);
            Assert.Equal(["run 3", "run 1", "blit rt  fx 1", "blit rt  copy 1"], device.Calls);
        }
        finally { Graphics.Device = null; }
    }
}
