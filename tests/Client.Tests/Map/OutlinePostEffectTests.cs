/*
 * Checks the outline effect without a window, by recording what it asks of the graphics device.
 * The constructor makes a headless engine, puts the recorder into the static Graphics.Device and
 * adds the effect to a camera object. A test then names a target, calls OnRenderImage by hand with
 * a source picture and a null destination, and reads back the blits and draw commands. Dispose
 * resets the engine's static state, so nothing set here reaches the next test.
 */
using Client.Map;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;

namespace Client.Tests.Map;

public sealed class OutlinePostEffectTests : IDisposable
{
    private sealed class RecordingDevice : IGraphicsDevice
    {
        public readonly List<(RenderTexture? Src, RenderTexture? Dst, string Mat, int Pass)> Blits = [];
        public readonly List<List<DrawCommand>> Runs = [];
        /// <summary>
        /// A null material is recorded as "copy" with pass -1, whatever pass was given, so a plain
        /// copy compares equal by value to (source, null, "copy", -1).
        /// </summary>
        public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass) =>
            Blits.Add((source, destination, material?.Shader.Name ?? "copy", material == null ? -1 : pass));
        /// <summary>
        /// The spread copies the command list, so clearing or refilling the same buffer later does
        /// not alter a run already kept.
        /// </summary>
        public void Execute(CommandBuffer commands) => Runs.Add([.. commands.Commands]);
    }

    private readonly RecordingDevice _device = new();
    private readonly OutlinePostEffectCmdBuffer _fx;
    private readonly RenderTexture _source = new(64, 32) { Name = "source" };

    public OutlinePostEffectTests()
    {
        EngineHost.CreateHeadless(out _, out _);
        Graphics.Device = _device;
        _fx = new GameObject("Main Camera").AddComponent<OutlinePostEffectCmdBuffer>();
    }

    public void Dispose()
    {
        EngineState.Reset();
    }

    /// <summary>
    /// The renderer sits on a child object, so the effect has to look below the target to find what
    /// to draw.
    /// </summary>
    private static (GameObject Role, SkinnedMeshRenderer Body) Role(string name)
    {
        var role = new GameObject(name);
        var body = new GameObject(name + " body");
        body.Transform.SetParent(role.Transform, false);
        return (role, body.AddComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Without_a_target_the_picture_is_copied_unchanged()
    {
        // The first frame has never had a target and the second had it set to null; both must give
        // one copy and run no commands.
        _fx.OnRenderImage(_source, null);
        _fx.SetTargetObject(null);
        _fx.OnRenderImage(_source, null);
        Assert.Equal([(_source, null, "copy", -1), (_source, null, "copy", -1)], _device.Blits);
        Assert.Empty(_device.Runs);
    }

    [Fact]
    public void The_first_target_is_outlined_at_once_and_a_new_target_replaces_it()
    {
        var (first, firstBody) = Role("first");
        var (second, secondBody) = Role("second");
        _fx.SetTargetObject(first);
        Assert.True(_fx.boLoad);
        _fx.OnRenderImage(_source, null);
        var run = Assert.Single(_device.Runs);
        Assert.Equal(
            [DrawCommandKind.SetRenderTarget, DrawCommandKind.ClearRenderTarget, DrawCommandKind.DrawRenderer, DrawCommandKind.DrawRenderer],
            run.Select(c => c.Kind));
        // The silhouette target is bound, cleared to opaque black and then drawn into; Skip(2)
        // below passes over the first two commands and leaves the two draws, one per material.
        Assert.Same(_fx.renderTexture, run[0].Target);
        Assert.Equal(new System.Numerics.Vector4(0, 0, 0, 1), run[1].Color);
        Assert.All(run.Skip(2), c => Assert.Same(firstBody, c.Renderer));
        Assert.Equal([_fx.outlineMaterial, _fx.outlineMaterial2], run.Skip(2).Select(c => c.Material));
        Assert.Equal(_fx.outLineColor, _fx.outlineMaterial!.GetColor("_OutlineCol"));

        // Blur at half size: two passes, then two more per iteration; the ring; the composition into the destination.
        var passes = _device.Blits.Select(b => b.Pass).ToList();
        // The six zeros are the blur, 2 + 2 × 2 for two iterations; pass 1 makes the ring and pass
        // 2 composes the result.
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 2], passes);
        Assert.All(_device.Blits, b => Assert.Equal(OutlinePostEffectCmdBuffer.ImageShaderName, b.Mat));
        // Half of 64 by 32 is 32 by 16. The eighth blit is left out because its destination is
        // null.
        Assert.All(_device.Blits.Take(7), b => Assert.Equal((32, 16), (b.Dst!.Width, b.Dst.Height)));
        Assert.Equal((_source, (RenderTexture?)null), (_device.Blits[^1].Src, _device.Blits[^1].Dst));
        Assert.Same(_fx.renderTexture, _device.Blits[0].Src);
        // The silhouette is read twice: blit 0 starts the blur from it, and blit 6 needs it again,
        // unblurred, to make the ring.
        Assert.Same(_fx.renderTexture, _device.Blits[6].Src);
        // The two temporaries went back to the pool.
        var a = RenderTexture.GetTemporary(32, 16, 0);
        var b = RenderTexture.GetTemporary(32, 16, 0);
        // The pool hands back textures it was given before. Had the effect kept its temporaries,
        // these two would be new ones that no blit had written to.
        Assert.Contains(a, _device.Blits.Select(x => x.Dst));
        Assert.Contains(b, _device.Blits.Select(x => x.Dst));

        _fx.SetTargetObject(second);
        _device.Runs.Clear();
        _fx.OnRenderImage(_source, null);
        Assert.All(Assert.Single(_device.Runs).Skip(2), c => Assert.Same(secondBody, c.Renderer));
        Assert.Same(second, _fx.GetTargetObject());

        _fx.SetTargetObject(null);
        _device.Blits.Clear();
        _fx.OnRenderImage(_source, null);
        Assert.Equal([(_source, null, "copy", -1)], _device.Blits);
    }

    [Fact]
    public void A_picture_of_another_size_remakes_the_silhouette_target_at_that_size_and_draws_into_it()
    {
        var (role, body) = Role("role");
        _fx.SetTargetObject(role);
        _fx.OnRenderImage(_source, null);
        var first = _fx.renderTexture!;
        Assert.Equal((32, 16), (first.Width, first.Height));

        // The window grew: the next picture is larger.
        _device.Runs.Clear();
        _fx.OnRenderImage(new RenderTexture(128, 64) { Name = "larger" }, null);
        var now = _fx.renderTexture!;
        Assert.True(first.IsReleased);
        Assert.Equal((64, 32), (now.Width, now.Height));
        var run = Assert.Single(_device.Runs);
        // The recorded commands name their target, so remaking the texture also means recording
        // them again; otherwise the draws would go to the released one.
        Assert.Same(now, run[0].Target);
        Assert.All(run.Skip(2), c => Assert.Same(body, c.Renderer));
    }

    [Fact]
    public void Disabling_frees_the_target_materials_and_commands_and_later_frames_only_copy()
    {
        var (role, _) = Role("role");
        _fx.SetTargetObject(role);
        // Held before disabling, because the effect lets go of its command buffer then and the
        // released objects could not be checked through it.
        var rt = _fx.renderTexture!;
        var mat = _fx.outlineMaterial!;
        var cb = _fx.commandBuffer!;
        _fx.Enabled = false;
        Assert.True(rt.IsReleased);
        Assert.True(mat.IsDestroyed);
        Assert.True(cb.IsReleased);
        Assert.Null(_fx.commandBuffer);
        // Enabling again and naming the same role does not bring the outline back: the next frame
        // is still one plain copy.
        _fx.Enabled = true;
        _fx.SetTargetObject(role);
        _fx.OnRenderImage(_source, null);
        Assert.Equal([(_source, null, "copy", -1)], _device.Blits);
    }

    [Fact]
    public void An_unsupported_image_shader_leaves_the_picture_unchanged()
    {
        var shader = Shader.Find(OutlinePostEffectCmdBuffer.ImageShaderName)!;
        // The effect already exists at this point, so it has to heed the flag when a target is set
        // or a frame is drawn. The finally block restores the flag because Find may hand the same
        // shader to other code.
        shader.IsSupported = false;
        try
        {
            var (role, _) = Role("role");
            _fx.SetTargetObject(role);
            _fx.OnRenderImage(_source, null);
            Assert.Equal([(_source, null, "copy", -1)], _device.Blits);
            Assert.Empty(_device.Runs);
        }
        finally { shader.IsSupported = true; }
    }
}
