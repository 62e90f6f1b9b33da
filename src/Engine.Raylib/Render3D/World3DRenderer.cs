using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Backend;
using Engine.Core;
using Engine.Scene3D;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;
using Engine.Scene3D.Particles;
using Engine.Scene3D.Rendering;
using Raylib_cs;
using EngineMaterial = Engine.Scene3D.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib.Render3D;

/// <summary>
/// Draws the 3D layer through the host's draw step: every enabled camera (and every camera asked
/// to render once) in depth order, into its target texture or the screen; meshes and skinned meshes,
/// the terrain with its blended layers, particles as billboards and trails as ribbons, lit by the
/// scene's directional lights and ambient colour and faded into the fog; blended materials come
/// last, back to front. A camera's image effects run on its picture before it reaches its target.
/// <para>
/// Two paths: GLSL 330 shaders (skinning on the GPU from a bone palette, per-pixel light, fog, rim,
/// textures), or where the context is older than GL 3.3 or the driver refuses the programs, the
/// CPU path (skinning, light and fog per vertex, default shader, no textures, no image effects).
/// </para>
/// <para>
/// On the shader path skinned meshes are skinned either in the vertex program, or on worker threads
/// into a vertex buffer per renderer that a plain vertex program draws (<see cref="SkinsOnCpu"/>).
/// The second is the choice where GL renders in software: there the vertex stage runs on the
/// drawing thread, and the skinning loop in the vertex program is its largest cost.
/// </para>
/// </summary>
public sealed unsafe class World3DRenderer : IDisposable, IGraphicsDevice
{
    public const int DefaultDrawOrder = 100;
    /// <summary>Set to "1" to draw on the CPU path even where shaders would run.</summary>
    public const string CpuPathVariable = "GAME_RENDER_CPU";
    /// <summary>Set to "gpu" or "cpu" to choose where the shader path skins, whatever the device.</summary>
    public const string SkinningVariable = "GAME_RENDER_SKINNING";

    private sealed class RendererData
    {
        public MeshData? Mesh;
        public GpuMesh? Opaque, Blended;
        public bool CpuBuilt;
        public ulong BlendMask;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Matrix4x4[] Bones = [];
        public DeviceMesh? Device;
        public WeakReference<Renderer>? Owner;
        // Three rows a bone, as many as the renderer has: a static mesh needs one bone's, not the palette's 64.
        public Vector4[] Palette = [];
        public int PaletteBones;
        // Skinned on the CPU for the shader path: the vertices, their buffer, the vertex array
        // drawing them with the device mesh's other buffers, and the camera pass they were made in.
        public SkinnedVertex[] Skinned = [];
        public uint SkinVbo, SkinVao;
        public DeviceMesh? SkinDevice;
        /// <summary>
        /// SkinJob is the workers' job number, SkinPass the pass the job was queued in, and
        /// SkinDrawn the pass its opaque part was drawn in. Passes count up from 1, so the initial
        /// 0 matches none of them.
        /// </summary>
        public int SkinJob, SkinPass, SkinDrawn;

        /// <summary>
        /// Frees the vertex array and vertex buffer that belong to this renderer and leaves the
        /// shared device mesh alone. The handles are zeroed, so a second call unloads nothing, and
        /// the null SkinDevice makes QueueSkin build the view again.
        /// </summary>
        public void FreeSkin()
        {
            if (SkinVao != 0) Rlgl.UnloadVertexArray(SkinVao);
            if (SkinVbo != 0) Rlgl.UnloadVertexBuffer(SkinVbo);
            SkinVao = SkinVbo = 0;
            SkinDevice = null;
            Skinned = [];
            SkinPass = 0;
        }
    }

    /// <summary>
    /// One terrain's built geometry together with the inputs it was built from (Field, Origin,
    /// Layers), which DrawTerrain compares to decide on a rebuild. It owns both device copies and
    /// the layer textures.
    /// </summary>
    private sealed class TerrainData : IDisposable
    {
        public HeightField? Field;
        public Vector3 Origin;
        public MeshData Mesh = new();
        public GpuMesh? Gpu;
        public DeviceMesh? Device;
        public string Layers = "";
        public Texture2D[] LayerTextures = [];
        public EngineMaterial? Material;
        public void Dispose()
        {
            Gpu?.Dispose();
            Device?.Dispose();
            foreach (var t in LayerTextures) RL.UnloadTexture(t);
            LayerTextures = [];
        }
    }

    /// <summary>How a shader draws on the shader path, worked out once per shader.</summary>
    private readonly record struct Look(int Mode, bool AlphaTest, float Specular, bool Rim, bool Outline, bool PrePass);

    /// <summary>
    /// Keyed weakly, so an entry does not hold its renderer. Losing an entry would not free GL
    /// handles, which is why _liveData lists the same records for Sweep and Dispose.
    /// </summary>
    private readonly ConditionalWeakTable<Renderer, RendererData> _renderers = new();
    private readonly Dictionary<Terrain, TerrainData> _terrains = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The native framebuffer of each render texture, made by Target on first use and unloaded by
    /// ReleaseTargets once the texture is released.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new(8);
    /// <summary>
    /// Dist is the squared distance from the eye; it serves for ordering alone.
    /// </summary>
    private readonly List<(float Dist, Renderer R)> _blended = new(64);
    private readonly List<(Vector3 Dir, Vector3 Colour)> _lights = new(4);
    private readonly List<RendererData> _liveData = [];
    private RlMaterial _material;
    private bool _materialReady;
    private Vector3 _eye;
    private Vector3 _ambient;
    private Vector3 _fog;
    private int _mask;

    private bool _probed;
    private GpuProgram? _lit, _post, _skinned;
    private GpuProgram? _current;
    private SkinningWorkers? _workers;
    private bool _softwareGl;
    private string _device = "";
    private int _pass;
    private readonly List<(Renderer R, RendererData D)> _skinQueue = new(256);
    private uint _quadVao, _quadVbo;
    private bool? _postSupported;
    private readonly ConditionalWeakTable<MeshData, DeviceMesh> _deviceMeshes = new();
    private readonly List<DeviceMesh> _liveDevice = [];
    private readonly Dictionary<object, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Vector4> _meanColours = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Scene3D.Rendering.Shader, Look> _looks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Scene.Behaviour> _effectScan = new(4);
    private readonly List<IImageEffect> _effects = new(4);
    private readonly Vector3[] _lightDirs = new Vector3[GpuShaders.MaxLights];
    private readonly Vector3[] _lightCols = new Vector3[GpuShaders.MaxLights];
    private Texture2D _white;
    private Matrix4x4 _viewProj = Matrix4x4.Identity;
    private int _frame;
    // Renderer.EnableCount when the new renderers were last prepared.
    private int _enables = -1;
    private bool _prepared;
    /// <summary>
    /// Frames between sweeps of device copies; a mesh unseen for two sweeps that no enabled renderer
    /// holds is freed (drawn again, it is uploaded again).
    /// </summary>
    private const int SweepFrames = 300;

    /// <summary>Draw on the CPU path even where shaders run (for comparisons; the fallback path).</summary>
    public bool ForceCpuPath { get; set; } = Environment.GetEnvironmentVariable(CpuPathVariable) == "1";
    /// <summary>True while frames are drawn with the shaders.</summary>
    public bool UsesShaders => _lit != null && !ForceCpuPath;
    /// <summary>Why the CPU path is used, once the context has been probed ("" on the shader path).</summary>
    public string FallbackReason { get; private set; } = "";

    /// <summary>Where the shader path skins: chosen by the device (Auto), or forced.</summary>
    public SkinningPlace SkinningChoice { get; set; } = Environment.GetEnvironmentVariable(SkinningVariable)?.Trim().ToLowerInvariant() switch
    {
        "gpu" => SkinningPlace.Gpu,
        "cpu" => SkinningPlace.Cpu,
        _ => SkinningPlace.Auto,
    };
    /// <summary>True while the shader path skins on worker threads rather than in the vertex program.</summary>
    public bool SkinsOnCpu => UsesShaders && _skinned != null && SkinningChoice switch
    {
        SkinningPlace.Cpu => true,
        SkinningPlace.Gpu => false,
        _ => _softwareGl,
    };
    /// <summary>Why skinning runs where it does (once probed).</summary>
    public string SkinningReason => !UsesShaders ? "the CPU path skins on the drawing thread"
        : _skinned == null ? "the driver did not build the pre-skinned program; skinning in the vertex program"
        : SkinningChoice == SkinningPlace.Cpu ? $"skinning on {SkinningThreadCount} worker threads, as asked"
        : SkinningChoice == SkinningPlace.Gpu ? "skinning in the vertex program, as asked"
        : _softwareGl ? $"skinning on {SkinningThreadCount} worker threads: {_device} renders in software, where the vertex stage runs on the drawing thread"
        : $"skinning in the vertex program on {_device}";
    /// <summary>Worker threads that skin for the shader path (the drawing thread helps them).</summary>
    public static int SkinningThreadCount => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Triangles drawn in the last frame (for the frame-rate display and tests).</summary>
    public int TrianglesDrawn { get; private set; }
    /// <summary>
    /// Counts a renderer at most once per camera, in its opaque pass; command buffer draws, which
    /// bring an override material, are left out.
    /// </summary>
    public int RenderersDrawn { get; private set; }
    /// <summary>Draw calls of meshes and terrain in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Registers in three places: the host's draw step, the pixel reader and the graphics device.
    /// The last two are static and hold one renderer each, so a second Attach takes them over.
    /// </summary>
    public static World3DRenderer Attach(EngineHost host, int order = DefaultDrawOrder)
    {
        var r = new World3DRenderer();
        host.AddDrawHook(order, r.Draw);
        RenderTexture.PixelReader = r.ReadPixels;
        Graphics.Device = r;
        return r;
    }

    public void Draw(IRenderer _)
    {
        if (!RL.IsWindowReady()) return;
        // The shader programs are built with the first camera: windows alone (the patcher, the login)
        // need none of them, and building them is the slowest part of a first frame.
        if (!_probed && Camera.AllCameras.Count == 0 && Camera.Requested.Count == 0) return;
        if (!_materialReady) { _material = RL.LoadMaterialDefault(); _materialReady = true; }
        if (!_probed) Probe();
        MarkPostEffects();
        if (++_frame % SweepFrames == 0) Sweep();
        TrianglesDrawn = 0;
        DrawCalls = 0;
        RenderersDrawn = 0;
        for (int i = 0; i < Renderer.All.Count; i++) Renderer.All[i].IsVisible = false;
        if (_enables != Renderer.EnableCount) PrepareNew();
        ReleaseTargets();

        _cameras.Clear();
        var enabled = Camera.AllCameras;
        for (int i = 0; i < enabled.Count; i++) _cameras.Add(enabled[i]);
        var requested = Camera.Requested;
        for (int i = requested.Count - 1; i >= 0; i--)
        {
            var c = requested[i];
            if (EngineObjectAlive(c) && c.TakeRenderRequest() && !_cameras.Contains(c)) _cameras.Add(c);
            if (!EngineObjectAlive(c) || c.PendingRenders == 0) requested.RemoveAt(i);
        }
        _cameras.Sort(static (a, b) =>
        {
            int t = (a.TargetTexture == null).CompareTo(b.TargetTexture == null); // off-screen targets first
            return t != 0 ? t : a.Depth.CompareTo(b.Depth);
        });
        for (int i = 0; i < _cameras.Count; i++) RenderCamera(_cameras[i]);
    }

    /// <summary>
    /// Makes the drawing data (and on the shader path the device copy of the mesh) of renderers
    /// enabled since the last frame, in the frame they appear (a map's load, a role's arrival):
    /// a town's walls coming into view for the first time on a walk then cost the frame nothing.
    /// </summary>
    private void PrepareNew()
    {
        int enabled = Renderer.EnableCount - _enables;
        _enables = Renderer.EnableCount;
        bool shaders = UsesShaders;
        var all = Renderer.All;
        // Renderers are listed in the order they were enabled: the new ones are among the last that many.
        int from = enabled > 0 && enabled < all.Count && _prepared ? all.Count - enabled : 0;
        _prepared = true;
        for (int i = from; i < all.Count; i++)
        {
            var r = all[i];
            if (_renderers.TryGetValue(r, out _)) continue;
            var d = Data(r);
            bool skinned = r is SkinnedMeshRenderer { Bones.Length: > 0 and <= GpuShaders.MaxBones } && d.Mesh is { IsSkinned: true };
            int rows = 3 * (skinned ? ((SkinnedMeshRenderer)r).Bones.Length : 1);
            if (d.Palette.Length < rows) d.Palette = new Vector4[rows];
            if (shaders && d.Mesh != null && d.Device is null) d.Device = DeviceOf(d.Mesh);
        }
    }

    /// <summary>
    /// Either the camera or its game object may be destroyed while a request is waiting, so both
    /// are checked.
    /// </summary>
    private static bool EngineObjectAlive(Camera c) => Scene.EngineObject.IsAlive(c) && Scene.EngineObject.IsAlive(c.GameObject);

    // ---- probing the context ----

    private void Probe()
    {
        // Set before anything can fail, so an unsuccessful probe is not repeated each frame. The
        // outcome is read from _lit, which stays null on the CPU path.
        _probed = true;
        var version = Rlgl.GetVersion();
        if (version is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            FallbackReason = $"the GL context is {version}, the shaders need 3.3";
        }
        else
        {
            _lit = GpuProgram.Load(GpuShaders.LitVertex, GpuShaders.LitFragment);
            _post = GpuProgram.Load(GpuShaders.PostVertex, GpuShaders.PostFragment);
            // A program can link and still lack a uniform, so the two that place the geometry are
            // looked up as well. The lit and image programs stand or fall together: if either is
            // missing, both are dropped and the CPU path is used.
            if (_lit == null || _post == null || _lit.Location("bones") < 0 || _lit.Location("viewProj") < 0)
            {
                FallbackReason = "the driver did not build the shader programs";
                _lit?.Dispose(); _post?.Dispose();
                _lit = _post = null;
            }
            else
            {
                _skinned = GpuProgram.Load(GpuShaders.SkinnedVertex, GpuShaders.SkinnedFragment);
                // This program is optional: without it the shader path still runs, SkinsOnCpu
                // stays false and bones are blended in the vertex program.
                if (_skinned != null && _skinned.Location("viewProj") < 0) { _skinned.Dispose(); _skinned = null; }
            }
        }
        if (_lit != null)
        {
            _device = GlInfo.Read().Device;
            _softwareGl = IsSoftwareDevice(_device);
            // Sampler uniforms hold texture unit numbers and keep them as long as the program
            // lives, so they are set once here, with each program bound in turn.
            foreach (var prog in _skinned != null ? new[] { _skinned, _lit } : [_lit])
            {
                Rlgl.EnableShader(prog.Id);
                prog.Set("texture0", 0); prog.Set("texture1", 1); prog.Set("texture2", 2);
            }
            Rlgl.EnableShader(_post!.Id);
            _post.Set("_MainTex", 0); _post.Set("_BlurTex", 1);
            Rlgl.DisableShader();
            // Two triangles covering all of clip space, two floats a corner; the six corners are
            // the count that Blit draws.
            float[] quad = [-1, -1, 1, -1, 1, 1, -1, -1, 1, 1, -1, 1];
            _quadVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_quadVao);
            fixed (float* q = quad) _quadVbo = Rlgl.LoadVertexBuffer(q, quad.Length * sizeof(float), false);
            // Attribute 0 takes two floats a vertex, matching the vec2 at location 0 of the image
            // vertex stage. The vertex array remembers this layout, so Blit has to bind only the
            // array.
            Rlgl.SetVertexAttribute(0, 2, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.DisableVertexArray();
            // One opaque white texel is bound wherever a material has no picture, so the shader
            // can multiply by its texture without a special case.
            byte* px = stackalloc byte[] { 255, 255, 255, 255 };
            _white = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = px, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Log.Info($"3D drawing with GLSL shaders (per-pixel light and fog, textures, image effects); {SkinningReason}.");
        }
        else Log.Warning($"3D drawing on the CPU path: {FallbackReason}; no textures or image effects.");
    }

    /// <summary>Software rasterisers by the names their GL renderer strings carry.</summary>
    public static bool IsSoftwareDevice(string device)
    {
        // Matches anywhere in the string and ignores case, so a renderer string with version or
        // processor details around the name still counts.
        foreach (var name in (ReadOnlySpan<string>)["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe"])
            if (device.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Image-effect shaders run only on the shader path; elsewhere effects see them unsupported and copy.</summary>
    private void MarkPostEffects()
    {
        bool ok = UsesShaders;
        // The shader list is walked only when the answer changes, for instance after ForceCpuPath
        // has been switched.
        if (_postSupported == ok) return;
        _postSupported = ok;
        foreach (var sh in Engine.Scene3D.Rendering.Shader.All())
            if (sh.Kind == ShaderKind.PostEffect) sh.IsSupported = ok;
    }

    // ---- cameras ----

    private void RenderCamera(Camera cam)
    {
        var final = cam.TargetTexture;
        CollectEffects(cam);
        RenderTexture? source = null;
        // With effects, the scene goes into a temporary picture first and RunEffects carries it on
        // to the target. Without them it is drawn straight into the target, or onto the screen
        // when there is none.
        if (_effects.Count > 0 && UsesShaders)
        {
            source = RenderTexture.GetTemporary(cam.PixelWidth, cam.PixelHeight, 24);
            RL.BeginTextureMode(Target(source));
        }
        else if (final != null) RL.BeginTextureMode(Target(final));

        var bg = cam.BackgroundColor;
        // A skybox camera is cleared to its plain background colour. Other flags keep the colours
        // already there, so a later camera can draw over an earlier one.
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            RL.ClearBackground(new Color(B(bg.X), B(bg.Y), B(bg.Z), B(bg.W)));

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        // Row vectors are multiplied from the left, so the view comes before the projection.
        _viewProj = view * proj;
        Begin3D(view, proj);
        _eye = cam.Transform.Position;
        _mask = cam.CullingMask;
        CollectLights(cam.CullingMask);
        var frustum = cam.Frustum;
        bool shaders = UsesShaders;
        // The frame uniforms include the eye, the lights and the combined matrix worked out just
        // above, so this cannot move further up.
        if (shaders) BeginLit();
        bool cpuSkin = shaders && SkinsOnCpu;
        // Raised before any job is queued, because QueueSkin stamps its records with the new
        // number.
        _pass++;
        _skinQueue.Clear();
        // The workers are created by the first camera that needs them. Clear demands that the jobs
        // of the round before are finished, which the WaitAll further down sees to.
        if (cpuSkin) (_workers ??= new SkinningWorkers(SkinningThreadCount)).Clear();

        // Skinned renderers are queued to the workers and drawn after the rest and the terrain,
        // which the drawing thread draws meanwhile.
        _blended.Clear();
        var all = Renderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!cam.Sees(r, frustum)) continue;
            r.IsVisible = true;
            var d = Data(r);
            // Three ways are tried in turn: queue the skinning for the workers, draw with the
            // shaders now, or fall back to the CPU mesh. The first two return false when they
            // cannot take this renderer.
            if (cpuSkin && QueueSkin(r, d)) _skinQueue.Add((r, d));
            else if (shaders && DrawRendererGpu(r, d, blendedPass: false, null, -1)) { }
            else DrawRendererCpu(r, d, blendedPass: false);
            // A renderer with both kinds of sub-mesh takes part in both passes. The squared
            // distance orders the same as the distance and spares a square root.
            if (d.BlendMask != 0) _blended.Add((Vector3.DistanceSquared(_eye, r.WorldBounds.Center), r));
        }
        // Opened only after the last job is queued, so the workers skin while this thread goes on
        // to the terrain.
        if (cpuSkin) _workers!.Start();
        var terrains = Terrain.ActiveTerrains;
        // Terrain is chosen by layer mask alone, with no frustum test.
        for (int i = 0; i < terrains.Count; i++)
            if ((_mask & (1 << terrains[i].GameObject.Layer)) != 0) DrawTerrain(terrains[i], shaders);
        // DrawSkinQueue returns when each queued renderer has been drawn, and so skinned. WaitAll
        // then finds the jobs done and upholds the condition that the next Clear depends on.
        if (_skinQueue.Count > 0)
        {
            DrawSkinQueue();
            _workers!.WaitAll();
        }

        // Whatever is still in raylib's batch has to be drawn before the blend mode changes.
        Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(BlendMode.Alpha);
        _current = null; // drawing the batch (also on a blend change) leaves no program bound
        if (shaders) Use(_lit!);
        // Farthest first, since each blended surface is mixed with what is already behind it.
        _blended.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        for (int i = 0; i < _blended.Count; i++)
        {
            var r = _blended[i].R;
            var d = Data(r);
            // Vertices skinned for this camera are still in the vertex buffer from the opaque
            // pass, so they are drawn again without a wait or an upload.
            if (shaders && d.SkinPass == _pass && d.SkinVao != 0) DrawSkinned(r, d, blendedPass: true);
            else if (shaders && DrawRendererGpu(r, d, blendedPass: true, null, -1)) { }
            else DrawRendererCpu(r, d, blendedPass: true);
        }
        // Particles and trails go through raylib's batch and its default shader, so the lit
        // program is unbound first.
        if (shaders) EndLit();
        Rlgl.DisableDepthMask();
        DrawParticles(cam);
        DrawTrails(cam);
        // Quads may still be waiting in the batch here. Turning depth writes back on before this
        // flush would let them write depth after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndBlendMode();
        End3D();

        // End3D has flushed the batch, so the temporary picture is complete when the effects read
        // it. It goes back to the pool of temporaries once the last effect is done.
        if (source != null)
        {
            RL.EndTextureMode();
            RunEffects(source, final);
            RenderTexture.ReleaseTemporary(source);
        }
        else if (final != null) RL.EndTextureMode();
        // Raised after the effects have run, so the count changes when the final picture is in
        // place.
        if (final != null) final.RenderCount++;
    }

    /// <summary>
    /// Effects run in the order GetComponents reports them. Disabled ones and those without work
    /// are left out, and if none remain the camera needs no temporary picture.
    /// </summary>
    private void CollectEffects(Camera cam)
    {
        _effects.Clear();
        _effectScan.Clear();
        cam.GameObject.GetComponents(_effectScan);
        for (int i = 0; i < _effectScan.Count; i++)
            if (_effectScan[i] is IImageEffect fx && _effectScan[i].IsActiveAndEnabled && fx.HasWork) _effects.Add(fx);
    }

    /// <summary>Each effect's destination is the next one's source; the last one fills the camera's target.</summary>
    private void RunEffects(RenderTexture source, RenderTexture? final)
    {
        var current = source;
        for (int i = 0; i < _effects.Count; i++)
        {
            // With effects A and B, A reads source and writes a temporary, B reads that temporary
            // and writes final, and the temporary is released after B. The source is not released
            // here, because the caller borrowed it and gives it back.
            bool last = i == _effects.Count - 1;
            var dst = last ? final : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            try { _effects[i].OnRenderImage(current, dst); }
            catch (Exception e)
            {
                Log.Error($"Image effect {_effects[i].GetType().Name} failed: {e.Message}");
                // With no material Blit is a plain copy, so a failed effect drops out and the next
                // one still has a picture to read.
                Blit(current, dst, null, -1);
            }
            if (current != source) RenderTexture.ReleaseTemporary(current);
            if (!last) current = dst!;
        }
    }

    /// <summary>
    /// Loads the camera's matrices into raylib's matrix stack for batched drawing and for meshes on
    /// the default shader; the lit programs take viewProj instead. The projection is pushed here
    /// and popped by End3D, so the two calls must come in pairs.
    /// </summary>
    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        // Draws what was batched earlier while its own matrices still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Row-vector matrices laid out row by row are the column-major arrays GL expects.
        var p = proj; var v = view;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
        // Triangles show from both sides until End3D turns culling back on.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Flushes while the 3D matrices still apply, then restores the pushed projection and leaves an
    /// identity view, no depth test and back-face culling on.
    /// </summary>
    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Gathers directional lights, ambient colour and fog colour for both paths. The shaders later
    /// take the first four lights, while the CPU path sums the whole list.
    /// </summary>
    private void CollectLights(int mask)
    {
        _lights.Clear();
        var lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            var dir = -l.Transform.Forward; // toward the light
            // Intensity is folded into the colour here, so shading has only the angle left to
            // apply.
            _lights.Add((dir, new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * l.Intensity));
        }
        var a = RenderSettings.AmbientLight;
        _ambient = new Vector3(a.X, a.Y, a.Z);
        // A scene without a directional light gets half of full brightness on top of its ambient
        // colour, so that it is not left dark.
        if (_lights.Count == 0) _ambient += new Vector3(0.5f);
        var f = RenderSettings.FogColor;
        _fog = new Vector3(f.X, f.Y, f.Z);
        _ = mask;
    }

    /// <summary>Sets the frame's uniforms on both lit programs and leaves the full one bound.</summary>
    private void BeginLit()
    {
        // Drawing the batch leaves no program bound, so it has to happen before the programs are
        // enabled.
        Rlgl.DrawRenderBatchActive();
        if (_skinned != null) SetFrameUniforms(_skinned);
        SetFrameUniforms(_lit!);
        _current = _lit;
    }

    private void Use(GpuProgram p)
    {
        if (_current == p) return;
        Rlgl.EnableShader(p.Id);
        _current = p;
    }

    /// <summary>
    /// Uniform values belong to a program, so each lit program needs its own copy of the frame's
    /// values, written while it is bound.
    /// </summary>
    private void SetFrameUniforms(GpuProgram p)
    {
        Rlgl.EnableShader(p.Id);
        p.Set("viewProj", _viewProj);
        int n = Math.Min(_lights.Count, GpuShaders.MaxLights);
        // Lights beyond the fourth are dropped in list order. The shader uses the directions as
        // they come, so they are brought to unit length here.
        for (int i = 0; i < n; i++) { _lightDirs[i] = Vector3.Normalize(_lights[i].Dir); _lightCols[i] = _lights[i].Colour; }
        p.Set("lightCount", n);
        if (n > 0) { p.Set("lightDir", _lightDirs.AsSpan(0, n)); p.Set("lightColor", _lightCols.AsSpan(0, n)); }
        p.Set("ambient", _ambient);
        p.Set("eye", _eye);
        var f = RenderSettings.FogColor;
        p.Set("fogColor", new Vector4(f.X, f.Y, f.Z, 1));
        // 0 is no fog, 1 linear, 2 exponential, and 3 the squared exponential for the remaining
        // modes; the fragment stage separates them at 0.5, 1.5 and 2.5.
        float mode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        p.Set("fogParams", new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));
    }

    /// <summary>
    /// Goes back to texture unit 0 and no program, and clears _current so that the next Use really
    /// binds.
    /// </summary>
    private void EndLit()
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _current = null;
    }

    /// <summary>
    /// Returns the renderer's record after bringing it in line with the mesh and materials it has
    /// now. Callers go through here before drawing, because a material that turns transparent moves
    /// its sub-mesh to the other pass.
    /// </summary>
    private RendererData Data(Renderer r)
    {
        var d = _renderers.GetValue(r, static _ => new RendererData());
        d.Owner ??= new WeakReference<Renderer>(r);
        var mesh = r.DrawMesh;
        var mats = r.SharedMaterials;
        // A sub-mesh without a material in its slot gets no bit and is drawn as opaque.
        ulong blend = 0;
        if (mesh != null)
            for (int s = 0; s < mesh.SubMeshes.Count && s < 64; s++)
                if (s < mats.Length && IsBlended(mats[s])) blend |= 1ul << s;
        // A changed mask alone also forces a rebuild, because the CPU-path meshes are split into
        // opaque and blended by it. The device mesh may serve other renderers, so it is only let
        // go of, not disposed.
        if (d.Mesh != mesh || d.BlendMask != blend)
        {
            d.FreeSkin();
            d.Opaque?.Dispose(); d.Blended?.Dispose();
            d.Opaque = d.Blended = null;
            d.CpuBuilt = false;
            d.Mesh = mesh;
            d.BlendMask = blend;
            d.Device = null;
            // The record may be listed already from an earlier mesh, and a second entry would make
            // Sweep and Dispose visit it twice.
            if (!_liveData.Contains(d)) _liveData.Add(d);
        }
        return d;
    }

    /// <summary>
    /// Any one of three signs is enough: alpha clearly below 1, a render queue of 2500 or more, or
    /// a transparent shader. An alpha of 0.9995 still counts as opaque.
    /// </summary>
    private static bool IsBlended(EngineMaterial m) =>
        m.Color.W < 0.999f || m.RenderQueue >= 2500 || m.EffectiveShader.Kind == ShaderKind.Transparent;

    /// <summary>
    /// Finds or makes the shared device copy of a mesh. Null means the shaders cannot draw this
    /// mesh, and the callers then use another path.
    /// </summary>
    private DeviceMesh? DeviceOf(MeshData mesh)
    {
        if (_deviceMeshes.TryGetValue(mesh, out var dm)) return dm.IsValid ? dm : null;
        // Key is weak so that the copy does not keep its mesh alive. LastFrame starts at the
        // current frame, or Sweep could take a new copy for one long unseen.
        dm = new DeviceMesh(mesh) { Key = new WeakReference<MeshData>(mesh), LastFrame = _frame };
        _deviceMeshes.Add(mesh, dm);
        if (dm.IsValid) _liveDevice.Add(dm);
        return dm.IsValid ? dm : null;
    }

    /// <summary>
    /// Frees what destroyed renderers and long-unseen meshes hold on the device, so that a long
    /// session with roles coming and going does not grow without end. The meshes of the scene's
    /// enabled renderers stay, seen or not: a house behind the player is drawn again when the
    /// walk turns, and uploading it again would cost that frame its vertices' copies.
    /// </summary>
    private void Sweep()
    {
        var all = Renderer.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].DrawMesh is { } held && _deviceMeshes.TryGetValue(held, out var kept)) kept.LastFrame = _frame;
        for (int i = _liveData.Count - 1; i >= 0; i--)
        {
            var d = _liveData[i];
            if (d.Owner != null && d.Owner.TryGetTarget(out var r) && Scene.EngineObject.IsAlive(r)) continue;
            d.FreeSkin();
            d.Opaque?.Dispose(); d.Blended?.Dispose();
            d.Opaque = d.Blended = null;
            d.CpuBuilt = false;
            d.Device = null;
            d.Mesh = null;
            _liveData.RemoveAt(i);
        }
        for (int i = _liveDevice.Count - 1; i >= 0; i--)
        {
            var dm = _liveDevice[i];
            if (_frame - dm.LastFrame <= 2 * SweepFrames) continue;
            // Skinned views use the mesh's buffers: they go with it.
            foreach (var d in _liveData) if (d.SkinDevice == dm) d.FreeSkin();
            if (dm.Key != null && dm.Key.TryGetTarget(out var mesh)) _deviceMeshes.Remove(mesh);
            dm.Dispose();
            _liveDevice.RemoveAt(i);
        }
    }

    // ---- the shader path ----

    /// <summary>
    /// Draws the renderer's sub-meshes of one pass with the shaders (or every sub-mesh, or just one,
    /// with an override material); false when this renderer needs the CPU path (mesh too large for
    /// 16-bit indices, more bones than the palette holds).
    /// </summary>
    private bool DrawRendererGpu(Renderer r, RendererData d, bool blendedPass, EngineMaterial? overrideMat, int onlySub)
    {
        var mesh = d.Mesh;
        if (mesh == null) return true;
        if (d.Device is not { IsValid: true }) d.Device = DeviceOf(mesh);
        var dm = d.Device;
        if (dm == null) return false;
        dm.LastFrame = _frame;
        var p = _lit!;
        Use(p);
        if (!blendedPass || overrideMat != null)
        {
            if (r is SkinnedMeshRenderer sk && mesh.IsSkinned && sk.Bones.Length > 0)
            {
                int nb = sk.Bones.Length;
                if (nb > GpuShaders.MaxBones) return false;
                if (d.Bones.Length < nb) d.Bones = new Matrix4x4[nb];
                if (d.Palette.Length < nb * 3) d.Palette = new Vector4[nb * 3];
                sk.ComputeBoneMatrices(d.Bones);
                for (int b = 0; b < nb; b++) Rows(d.Bones[b], d.Palette, b);
                d.PaletteBones = nb;
            }
            else
            {
                if (d.Palette.Length < 3) d.Palette = new Vector4[3];
                Rows(r.Transform.LocalToWorldMatrix, d.Palette, 0);
                d.PaletteBones = 1;
            }
            if (overrideMat == null) RenderersDrawn++;
        }
        p.Set("bones", d.Palette.AsSpan(0, d.PaletteBones * 3));
        p.Set("boneCount", d.PaletteBones);
        var mats = r.SharedMaterials;
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            if (onlySub >= 0 && s != onlySub) continue;
            var mat = overrideMat ?? (s < mats.Length ? mats[s] : null);
            if (mat is { IsDestroyed: true }) continue;
            if (overrideMat == null)
            {
                bool blended = s < 64 && (d.BlendMask & (1ul << s)) != 0;
                if (blended != blendedPass) continue;
            }
            ApplyMaterial(mat);
            dm.DrawSubMesh(s);
            DrawCalls++;
            TrianglesDrawn += dm.Ranges[s].Count / 3;
        }
        return true;
    }

    /// <summary>A row-vector world matrix as the three rows of the affine column-vector form the shader reads.</summary>
    private static void Rows(in Matrix4x4 m, Vector4[] palette, int bone)
    {
        // The shader takes the dot product of a row with (x, y, z, 1), so each row here is a
        // column of the row-vector matrix. For a plain move by 5 along x, M41 is 5 and the first
        // row is (1, 0, 0, 5), which gives x + 5.
        palette[bone * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        palette[bone * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        palette[bone * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    private Look LookOf(Engine.Scene3D.Rendering.Shader sh)
    {
        if (_looks.TryGetValue(sh, out var look)) return look;
        var name = sh.Name;
        var kind = sh.Kind;
        bool prePass = name == "Custom/OutlinePrePass";
        look = new Look(
            Mode: kind is ShaderKind.Unlit or ShaderKind.PostEffect ? GpuShaders.ModeUnlit : GpuShaders.ModeLit,
            AlphaTest: kind == ShaderKind.AlphaTest || name.Contains("AlphaTest", StringComparison.Ordinal)
                || name.Contains("Fashion", StringComparison.Ordinal),
            Specular: name.Contains("Spec", StringComparison.Ordinal) ? 0.6f : 0f,
            Rim: kind == ShaderKind.Rim,
            Outline: kind == ShaderKind.Outline,
            PrePass: prePass);
        _looks[sh] = look;
        return look;
    }

    /// <summary>
    /// Queues the renderer's skinning to the workers (bone matrices worked out here: transforms are
    /// not safe to read from other threads); false when it is not a skinned mesh the shader path
    /// can draw.
    /// </summary>
    private bool QueueSkin(Renderer r, RendererData d)
    {
        if (r is not SkinnedMeshRenderer sk || d.Mesh is not { IsSkinned: true } mesh || sk.Bones.Length == 0) return false;
        if (d.Device is not { IsValid: true }) d.Device = DeviceOf(mesh);
        var dm = d.Device;
        if (dm == null) return false;
        int n = mesh.Positions.Length;
        // The vertex array ties this renderer's own vertex buffer to the other buffers of the
        // device mesh, so a new device mesh or a different vertex count means making both again.
        if (d.SkinDevice != dm || d.Skinned.Length != n || d.SkinVao == 0)
        {
            d.FreeSkin();
            d.Skinned = new SkinnedVertex[n];
            // This upload gives the buffer its size; the skinned vertices are written into it
            // later by DrawSkinned.
            fixed (SkinnedVertex* v = d.Skinned) d.SkinVbo = Rlgl.LoadVertexBuffer(v, n * sizeof(SkinnedVertex), true);
            d.SkinVao = dm.CreateSkinnedView(d.SkinVbo);
            d.SkinDevice = dm;
            // Without a vertex array the renderer goes back to RenderCamera, which then tries the
            // vertex program's skinning.
            if (d.SkinVao == 0) { d.FreeSkin(); return false; }
        }
        dm.LastFrame = _frame;
        int nb = sk.Bones.Length;
        // The array only grows, so it may be longer than nb, which is why the count is handed on
        // with it. The limit of MaxBones does not apply here, since no palette is sent to a
        // shader.
        if (d.Bones.Length < nb) d.Bones = new Matrix4x4[nb];
        sk.ComputeBoneMatrices(d.Bones);
        // From here until the job is done the workers read the bones and write the vertices, so
        // nothing else may change either array.
        d.SkinJob = _workers!.Add(mesh, d.Bones, nb, d.Skinned);
        d.SkinPass = _pass;
        RenderersDrawn++;
        return true;
    }

    /// <summary>
    /// Draws the queued roles as their vertices come in, in whatever order they come: on a busy
    /// machine a worker paused mid-job then holds up only its own role, not every one after it.
    /// </summary>
    private void DrawSkinQueue()
    {
        var workers = _workers!;
        // first skips the entries at the front that are already drawn, and left counts those still
        // to come, so later rounds do not walk the whole queue again.
        int first = 0, left = _skinQueue.Count;
        var spin = new SpinWait();
        while (left > 0)
        {
            bool drew = false;
            for (int i = first; i < _skinQueue.Count; i++)
            {
                var (r, d) = _skinQueue[i];
                if (d.SkinDrawn == _pass || !workers.IsDone(d.SkinJob)) continue;
                DrawSkinned(r, d, blendedPass: false);
                d.SkinDrawn = _pass;
                left--;
                drew = true;
            }
            while (first < _skinQueue.Count && _skinQueue[first].D.SkinDrawn == _pass) first++;
            // With nothing ready to draw, this thread skins a job itself; it spins only when there
            // is no job left to claim.
            if (!drew && !workers.Help()) spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Draws a renderer skinned on the CPU this pass; the opaque pass waits for its vertices and uploads them.</summary>
    private void DrawSkinned(Renderer r, RendererData d, bool blendedPass)
    {
        var mesh = d.Mesh!;
        var dm = d.SkinDevice!;
        if (!blendedPass)
        {
            // DrawSkinQueue calls this for finished jobs, so the wait returns at once there. It
            // still guards the upload, which must not read vertices a worker is writing.
            _workers!.Wait(d.SkinJob);
            fixed (SkinnedVertex* v = d.Skinned) Rlgl.UpdateVertexBuffer(d.SkinVbo, v, d.Skinned.Length * sizeof(SkinnedVertex), 0);
        }
        Use(_skinned!);
        var mats = r.SharedMaterials;
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var mat = s < mats.Length ? mats[s] : null;
            if (mat is { IsDestroyed: true }) continue;
            bool blended = s < 64 && (d.BlendMask & (1ul << s)) != 0;
            if (blended != blendedPass) continue;
            ApplyMaterial(mat);
            // Drawing through the renderer's own vertex array puts its skinned vertices in place
            // of the mesh's resting ones.
            dm.DrawSubMesh(s, d.SkinVao);
            DrawCalls++;
            TrianglesDrawn += dm.Ranges[s].Count / 3;
        }
    }

    /// <summary>
    /// Writes the material's uniforms to whichever lit program is bound, so Use or BeginLit must
    /// have run before; _current is null otherwise. A null material gives the default shader in
    /// magenta without a picture.
    /// </summary>
    private void ApplyMaterial(EngineMaterial? mat)
    {
        var p = _current!;
        var shader = mat?.EffectiveShader ?? Engine.Scene3D.Rendering.Shader.Find(MaterialData.DefaultShader)!;
        var look = LookOf(shader);
        var colour = mat?.Color ?? new Vector4(1, 0, 1, 1);
        object? tex = mat?.MainTexture;
        // The outline pre-pass takes its colour from _OutlineCol instead of the material's own and
        // uses no picture. A colour of all zeros is replaced by red.
        if (look.PrePass)
        {
            var c = mat!.GetColor("_OutlineCol");
            colour = c == Vector4.Zero ? new Vector4(1, 0, 0, 1) : c;
            tex = null;
        }
        p.Set("mode", look.Mode);
        // Keeps the layer blend off for ordinary meshes; DrawTerrain writes mode and layerCount
        // again after this call.
        p.Set("layerCount", 0);
        p.Set("colDiffuse", colour);
        // -1 switches the cutout off, because the shader tests alpha only when the value is zero
        // or more.
        p.Set("alphaCutoff", look.AlphaTest ? mat!.AlphaCutoff : -1f);
        p.Set("specular", look.Specular);
        Vector4 rim = default;
        if (look.Rim)
        {
            var c = mat!.GetColor("_RimColor");
            // The alpha of rimColor is the rim's strength: 0.8 here, whatever alpha the material
            // gives, and 1.4 for outline shaders. Zero, as for other looks, turns the rim off.
            rim = c == Vector4.Zero ? new Vector4(0.9f, 0.8f, 0.4f, 0.8f) : new Vector4(c.X, c.Y, c.Z, 0.8f);
        }
        else if (look.Outline) rim = new Vector4(OutlineColour(mat!), 1.4f);
        p.Set("rimColor", rim);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureOf(tex).Id);
    }

    // ---- the CPU path ----

    private void DrawRendererCpu(Renderer r, RendererData d, bool blendedPass)
    {
        var mesh = d.Mesh;
        if (mesh == null) return;
        if (!d.CpuBuilt)
        {
            d.CpuBuilt = true;
            ulong blend = d.BlendMask;
            // The two filters are each other's opposite, so each sub-mesh lands in exactly one of
            // the meshes, and those from 64 up land in the opaque one.
            d.Opaque = new GpuMesh(mesh, s => s >= 64 || (blend & (1ul << s)) == 0);
            if (blend != 0) d.Blended = new GpuMesh(mesh, s => s < 64 && (blend & (1ul << s)) != 0);
            d.Positions = new Vector3[mesh.Positions.Length];
            d.Normals = new Vector3[mesh.Positions.Length];
        }
        bool shaders = UsesShaders;
        // raylib's default shader draws these meshes, so the lit program is unbound for the
        // duration and bound again on both ways out below.
        if (shaders) { Rlgl.DisableShader(); }
        var gpu = blendedPass ? d.Blended : d.Opaque;
        if (gpu == null || gpu.VertexCount == 0) { if (shaders) Rlgl.EnableShader(_current!.Id); return; }
        if (!blendedPass)
        {
            // Place the vertices once per frame and camera (the opaque pass comes first).
            if (r is SkinnedMeshRenderer sk && mesh.IsSkinned && sk.Bones.Length > 0)
            {
                if (d.Bones.Length < sk.Bones.Length) d.Bones = new Matrix4x4[sk.Bones.Length];
                sk.ComputeBoneMatrices(d.Bones);
                Skinning.Apply(mesh, d.Bones.AsSpan(0, sk.Bones.Length), d.Positions, d.Normals);
            }
            else
            {
                var m = r.Transform.LocalToWorldMatrix;
                var p = mesh.Positions; var n = mesh.Normals;
                for (int i = 0; i < p.Length; i++)
                {
                    d.Positions[i] = Vector3.Transform(p[i], m);
                    // A vertex without a normal gets one pointing up. Scale in the matrix changes
                    // the length of the others, which Shade puts right.
                    d.Normals[i] = i < n.Length ? Vector3.TransformNormal(n[i], m) : Vector3.UnitY;
                }
            }
            RenderersDrawn++;
        }
        var mats = r.SharedMaterials;
        // Without textures the CPU path draws each material in its picture's average colour.
        Span<Vector4> slotColour = stackalloc Vector4[Math.Min(64, mats.Length)];
        // Worked out per slot, so the vertex loop does not repeat the picture lookup for each
        // vertex. Slots from 64 up are still looked up in the loop, which keeps the stack space
        // bounded.
        for (int s = 0; s < slotColour.Length; s++) slotColour[s] = BaseColour(mats[s]);
        var src = gpu.Source; var slot = gpu.Slot;
        for (int i = 0; i < src.Length; i++)
        {
            int s = slot[i];
            var mat = s < mats.Length ? mats[s] : null;
            var c = s < slotColour.Length ? slotColour[s] : BaseColour(mat);
            // src[i] is the mesh vertex that GPU vertex i copies. A vertex used by two sub-meshes
            // appears twice and is shaded once with each material.
            gpu.SetVertex(i, d.Positions[src[i]], Shade(d.Positions[src[i]], d.Normals[src[i]], mat, c));
        }
        gpu.Draw(_material);
        DrawCalls++;
        TrianglesDrawn += gpu.TriangleCount;
        if (shaders) Rlgl.EnableShader(_current!.Id);
    }

    /// <summary>
    /// A missing or destroyed material shows as magenta, without a picture's tint.
    /// </summary>
    private Vector4 BaseColour(EngineMaterial? mat) =>
        mat is { IsDestroyed: false } ? mat.Color * MeanColour(mat.MainTexture) : new Vector4(1, 0, 1, 1);

    /// <summary>A picture's average colour (white without one), worked out once per picture.</summary>
    private Vector4 MeanColour(object? picture)
    {
        // A render texture counts as white, as its pixels live on the device.
        if (picture is null or RenderTexture) return Vector4.One;
        if (_meanColours.TryGetValue(picture, out var c)) return c;
        c = Vector4.One;
        if (picture is Engine.UI.Image im) c = Mean(im.Rgba, im.Width * im.Height);
        else if (picture is byte[] png)
        {
            var img = RL.LoadImageFromMemory(".png", png);
            if (img.Data != null && img.Width > 0)
            {
                // Mean reads four bytes a pixel, so other formats are converted first.
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                c = Mean(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width * img.Height);
            }
            RL.UnloadImage(img);
        }
        // Stored even when decoding failed, so an unreadable picture stays white and is not
        // decoded again for each draw.
        _meanColours[picture] = c;
        return c;
    }

    private static Vector4 Mean(ReadOnlySpan<byte> rgba, int pixels)
    {
        // Guards against dividing by zero and against reading past the end: 10 pixels need 40
        // bytes, and fewer give white.
        if (pixels <= 0 || rgba.Length < pixels * 4) return Vector4.One;
        double r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < pixels * 4; i += 4) { r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3]; }
        return new Vector4((float)(r / pixels), (float)(g / pixels), (float)(b / pixels), (float)(a / pixels)) / 255f;
    }

    private uint Shade(Vector3 p, Vector3 n, EngineMaterial? mat) => Shade(p, n, mat, mat is { IsDestroyed: false } ? mat.Color : new Vector4(1, 0, 1, 1));

    /// <summary>
    /// Does per vertex what the lit fragment stage does per pixel, but without textures, cutout or
    /// highlight. It reads _ambient, _lights, _eye and _fog, so CollectLights and the camera's eye
    /// must be set before.
    /// </summary>
    private uint Shade(Vector3 p, Vector3 n, EngineMaterial? mat, Vector4 baseColour)
    {
        var kind = mat?.EffectiveShader.Kind ?? ShaderKind.Diffuse;
        float len = n.Length();
        // A normal of almost no length would divide into garbage, so straight up is used instead.
        n = len > 1e-8f ? n / len : Vector3.UnitY;
        Vector3 c;
        if (kind is ShaderKind.Unlit or ShaderKind.PostEffect) c = new Vector3(baseColour.X, baseColour.Y, baseColour.Z);
        else
        {
            var light = _ambient;
            foreach (var (dir, col) in _lights) light += col * MathF.Max(0, Vector3.Dot(n, dir));
            c = new Vector3(baseColour.X, baseColour.Y, baseColour.Z) * light;
            if (kind is ShaderKind.Rim or ShaderKind.Outline)
            {
                var toEye = Vector3.Normalize(_eye - p);
                // Zero where the surface faces the eye and one at the silhouette. At a cosine of
                // 0.5 the edge is 0.5 and its square 0.25, so a rim shader adds its tint at 0.25
                // times 0.8, or 0.2.
                float edge = 1 - MathF.Abs(Vector3.Dot(n, toEye));
                var tint = kind == ShaderKind.Rim ? new Vector3(0.9f, 0.8f, 0.4f) : OutlineColour(mat!);
                c += tint * (edge * edge * (kind == ShaderKind.Rim ? 0.8f : 1.4f));
            }
        }
        float fog = RenderSettings.FogFactor(Vector3.Distance(_eye, p));
        if (fog > 0) c = Vector3.Lerp(c, _fog, fog);
        // Red goes into the lowest byte: opaque red packs to 0xFF0000FF, which a little-endian
        // machine stores as FF 00 00 FF, the RGBA order of the colour buffer.
        return (uint)B(c.X) | (uint)B(c.Y) << 8 | (uint)B(c.Z) << 16 | (uint)B(baseColour.W) << 24;
    }

    /// <summary>
    /// A colour of all zeros is treated as unset and replaced by an orange red.
    /// </summary>
    private static Vector3 OutlineColour(EngineMaterial m)
    {
        var v = m.GetColor("_OutlineColor");
        return v == Vector4.Zero ? new Vector3(1, 0.2f, 0.1f) : new Vector3(v.X, v.Y, v.Z);
    }

    private void DrawTerrain(Terrain t, bool shaders)
    {
        var hf = t.Data;
        if (hf == null) return;
        // Position is part of the test because the vertices are built in world space, so a moved
        // terrain needs new ones. A change of colour needs no rebuild, as the material is updated
        // at each draw.
        if (!_terrains.TryGetValue(t, out var td) || td.Field != hf || td.Origin != t.Transform.Position || td.Layers != t.Layers)
        {
            td?.Dispose();
            td = BuildTerrain(t, hf, t.Transform.Position);
            _terrains[t] = td;
        }
        var mat = td.Material ??= new EngineMaterial(Engine.Scene3D.Rendering.Shader.Find(MaterialData.DefaultShader)!);
        mat.Color = t.Color;
        if (shaders && td.Device is { IsValid: true } dm)
        {
            var p = _lit!;
            Use(p);
            // An identity matrix as the one bone, since the vertices are in world space already.
            Span<Vector4> rows = [new(1, 0, 0, 0), new(0, 1, 0, 0), new(0, 0, 1, 0)];
            p.Set("bones", rows);
            p.Set("boneCount", 1);
            ApplyMaterial(mat);
            int layers = td.LayerTextures.Length;
            if (layers > 0)
            {
                // These replace values ApplyMaterial has just written, so they must come after it.
                // The layers bring their own colours, hence the white tint and no highlight.
                p.Set("mode", GpuShaders.ModeTerrain);
                p.Set("layerCount", Math.Min(3, layers));
                p.Set("colDiffuse", Vector4.One);
                p.Set("specular", 0f);
                // Each of the three units gets a texture. With two layers the units hold layers 0,
                // 1 and 1, and the shader ignores the third because layerCount is 2.
                for (int i = 0; i < 3; i++)
                {
                    Rlgl.ActiveTextureSlot(i);
                    Rlgl.EnableTexture(td.LayerTextures[Math.Min(i, layers - 1)].Id);
                }
                Rlgl.ActiveTextureSlot(0);
            }
            dm.DrawSubMesh(0);
            DrawCalls++;
            TrianglesDrawn += dm.TriangleCount;
            return;
        }
        if (shaders) Rlgl.DisableShader();
        td.Gpu ??= new GpuMesh(td.Mesh, _ => true);
        var gpu = td.Gpu;
        var src = gpu.Source;
        // The positions stay put, but fog depends on the distance to the eye, so the colours are
        // worked out again at each draw.
        for (int i = 0; i < src.Length; i++)
        {
            var pos = td.Mesh.Positions[src[i]];
            gpu.SetVertex(i, pos, Shade(pos, td.Mesh.Normals[src[i]], mat));
        }
        gpu.Draw(_material);
        DrawCalls++;
        TrianglesDrawn += gpu.TriangleCount;
        if (shaders) Rlgl.EnableShader(_current!.Id);
    }

    private TerrainData BuildTerrain(Terrain t, HeightField hf, Vector3 origin)
    {
        // Chunks stay under the 16-bit index limit by coarsening very large fields.
        int step = 1;
        while (((hf.Resolution - 1) / step + 1) * ((hf.Resolution - 1) / step + 1) > 60000) step++;
        // For a resolution of 513, step 1 gives 513 x 513 = 263169 points and step 2 gives 257 x
        // 257 = 66049, both over 60000; step 3 gives 171 x 171 = 29241 and is used.
        var (v, tris) = Engine.Scene3D.Navigation.NavMeshBuilder.HeightFieldGeometry(hf, origin, step);
        var normals = new Vector3[v.Length];
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The cross product keeps its length, so larger triangles weigh more in the normals of
            // the vertices they share. It is flipped where needed to point up, whatever the
            // winding.
            var n = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            if (n.Y < 0) n = -n;
            normals[tris[i]] += n; normals[tris[i + 1]] += n; normals[tris[i + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        var mesh = new MeshData { Name = "terrain", Positions = v, Normals = normals };
        mesh.SubMeshes.Add(new SubMesh { Indices = tris, Material = 0 });
        var td = new TerrainData { Field = hf, Origin = origin, Mesh = mesh, Layers = t.Layers };
        // The CPU path shades from the mesh alone, so it needs neither layer weights nor layer
        // textures.
        if (!UsesShaders) return td;

        // Layer weights per vertex, from the splat samples under each vertex.
        var images = t.LayerImages;
        var splat = t.SplatWeights;
        int layers = Math.Min(3, images.Length);
        byte[] weights = [];
        if (layers > 0)
        {
            weights = new byte[v.Length * 3];
            int n = (hf.Resolution - 1) / step + 1;
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    int vi = z * n + x;
                    // Maps a vertex of the coarsened grid back to its full-resolution sample. At
                    // step 3 in a field of 513, the vertex x = 10, z = 2 reads sample 6 * 513 + 30
                    // = 3108.
                    int sample = Math.Min(z * step, hf.Resolution - 1) * hf.Resolution + Math.Min(x * step, hf.Resolution - 1);
                    // Each vertex gets three weights however many layers there are. Without splat
                    // data the first layer takes the full 255, and a layer that does not exist
                    // gets 0. Splat samples are interleaved, with images.Length bytes to a sample.
                    for (int k = 0; k < 3; k++)
                        weights[vi * 3 + k] = splat == null ? (byte)(k == 0 ? 255 : 0) : k < images.Length ? splat[sample * images.Length + k] : (byte)0;
                }
            var list = new List<Texture2D>();
            foreach (var png in images)
            {
                var tex = DecodePng(png, "terrain layer");
                // One unreadable layer drops them all, because the textures have to stay in step
                // with the weight channels. The terrain is then drawn as a plain lit mesh in its
                // own colour.
                if (tex.Id == 0) { foreach (var l in list) RL.UnloadTexture(l); list.Clear(); break; }
                list.Add(tex);
            }
            td.LayerTextures = [.. list];
        }
        // A tiling below 0.1 is raised to 0.1, which also covers zero and negative values.
        td.Device = new DeviceMesh(mesh, weights, weights.Length > 0 ? 3 : 0, uvFromXz: MathF.Max(0.1f, t.LayerTiling));
        return td;
    }

    // ---- textures ----

    private Texture2D TextureOf(object? key)
    {
        if (key == null) return _white;
        if (key is RenderTexture rt) return rt.IsReleased ? _white : Target(rt).Texture;
        int version = key is Engine.UI.Image img ? img.Version : 0;
        if (_textures.TryGetValue(key, out var e) && e.Version == version) return e.Tex.Id == 0 ? _white : e.Tex;
        Texture2D tex;
        switch (key)
        {
            case byte[] png:
                tex = DecodePng(png, "model texture");
                break;
            case Engine.UI.Image im:
                if (e.Tex.Id != 0 && e.Tex.Width == im.Width && e.Tex.Height == im.Height)
                {
                    fixed (byte* px = im.Rgba) RL.UpdateTexture(e.Tex, px);
                    _textures[key] = (e.Tex, version);
                    return e.Tex;
                }
                if (e.Tex.Id != 0) RL.UnloadTexture(e.Tex);
                fixed (byte* px = im.Rgba)
                    tex = RL.LoadTextureFromImage(new Raylib_cs.Image
                    {
                        Data = px, Width = im.Width, Height = im.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                    });
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                break;
            default:
                tex = default;
                break;
        }
        _textures[key] = (tex, version);
        return tex.Id == 0 ? _white : tex;
    }

    /// <summary>A PNG as a mip-mapped, repeating texture; id 0 (and one log line) when it cannot be read.</summary>
    private static Texture2D DecodePng(byte[] png, string what)
    {
        var img = RL.LoadImageFromMemory(".png", png);
        if (img.Data == null || img.Width <= 0)
        {
            Log.Error($"A {what} is not a readable PNG picture; drawn untextured.");
            return default;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = RL.LoadTextureFromImage(img);
            // Mipmaps have to exist before the trilinear filter is set, as that filter blends
            // between levels.
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
        finally { RL.UnloadImage(img); }
    }

    // ---- image effects ----

    public void Blit(RenderTexture? source, RenderTexture? destination, EngineMaterial? material, int pass)
    {
        // Without the image program nothing is drawn and the destination keeps what it held.
        if (_post == null || !RL.IsWindowReady()) return;
        Rlgl.DrawRenderBatchActive();
        if (destination != null) RL.BeginTextureMode(Target(destination));
        // A null destination means the screen, so the size comes from the window.
        int w = destination?.Width ?? RL.GetRenderWidth(), h = destination?.Height ?? RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        // An image pass replaces the pixels, alpha included, so blending is off while it draws.
        Rlgl.DisableColorBlend();
        var p = _post;
        Rlgl.EnableShader(p.Id);
        bool outline = material != null && material.EffectiveShader.Name == "Custom/OutLinePostEffect";
        // A material with any other shader comes out as a plain copy, whatever pass was asked for.
        p.Set("pass", outline ? pass : -1);
        if (outline)
        {
            p.Set("_offsets", material!.GetVector("_offsets"));
            p.Set("_OutlineStrength", material.GetFloat("_OutlineStrength"));
        }
        // The size of one texel in texture coordinates, such as 1/256 for a source 256 wide; the
        // blur multiplies its offsets by it.
        p.Set("texel", source != null ? new Vector2(1f / source.Width, 1f / source.Height) : Vector2.Zero);
        Rlgl.ActiveTextureSlot(1);
        // TextureOf gives the white texel when there is no material or no blur picture, so unit 1
        // has a texture bound in any case.
        Rlgl.EnableTexture(TextureOf(material?.GetTexture("_BlurTex")).Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(source != null && !source.IsReleased ? Target(source).Texture.Id : _white.Id);
        Rlgl.EnableVertexArray(_quadVao);
        Rlgl.DrawVertexArray(0, 6);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        if (destination != null) RL.EndTextureMode();
    }

    /// <summary>
    /// Plays the commands back in order and keeps track of the open render target. A draw command
    /// carries no camera: it uses the matrix, eye and lights left by the camera rendered last or
    /// being rendered now.
    /// </summary>
    public void Execute(CommandBuffer commands)
    {
        if (_lit == null || !RL.IsWindowReady()) return;
        Rlgl.DrawRenderBatchActive();
        RenderTexture? target = null;
        var list = commands.Commands;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            switch (c.Kind)
            {
                case DrawCommandKind.SetRenderTarget:
                    // Texture modes do not nest, so the open target is closed before the next one
                    // opens. A null or released target means drawing to the screen.
                    if (target != null) RL.EndTextureMode();
                    target = c.Target is { IsReleased: false } ? c.Target : null;
                    if (target != null) RL.BeginTextureMode(Target(target));
                    break;
                case DrawCommandKind.ClearRenderTarget:
                    var col = c.ClearColor ? c.Color : Vector4.Zero;
                    Rlgl.ClearColor(B(col.X), B(col.Y), B(col.Z), B(col.W));
                    Rlgl.ClearScreenBuffers();
                    break;
                case DrawCommandKind.DrawRenderer:
                    if (c.Renderer == null || c.Material == null || !Scene.EngineObject.IsAlive(c.Renderer)) break;
                    Rlgl.EnableDepthTest();
                    // Each draw sets up and takes down the lit state on its own, because a blit or
                    // a change of target between draws binds other programs and flushes the batch.
                    BeginLit();
                    DrawRendererGpu(c.Renderer, Data(c.Renderer), blendedPass: false, c.Material, c.SubMesh);
                    EndLit();
                    Rlgl.DisableDepthTest();
                    break;
                case DrawCommandKind.Blit:
                    // Blit opens and closes its own destination, so the current target is left
                    // before it and entered again after it.
                    if (target != null) RL.EndTextureMode();
                    Blit(c.Source, c.Target, c.Material, c.Pass);
                    if (target != null) RL.BeginTextureMode(Target(target));
                    break;
            }
        }
        if (target != null) RL.EndTextureMode();
    }

    /// <summary>
    /// Particles as camera-facing sprites turned by their rotation, with their system's picture (a
    /// soft round spot without one) and blending, none larger than the system's share of the view.
    /// The depth buffer is read, not written: the particles of a cloud do not cut into each other.
    /// </summary>
    private void DrawParticles(Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var forward = cam.Transform.Forward;
        // The view's height at a depth of one unit.
        float viewAtOne = 2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var systems = Engine.Scene3D.ParticleSystem.All;
        var blend = ParticleBlend.Alpha;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            if ((_mask & (1 << ps.GameObject.Layer)) == 0 || ps.ParticleCount == 0) continue;
            var sim = ps.Sim;
            var local = ps.WorldSpace ? Matrix4x4.Identity : ps.Transform.LocalToWorldMatrix;
            // A change of blend mode forces the batch to be drawn, so it is made only between
            // systems that differ.
            if (ps.Blend != blend)
            {
                blend = ps.Blend;
                RL.BeginBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            var tex = ps.TextureImage is { } image ? TextureOf(image) : SoftSpot();
            float share = MathF.Max(0, ps.MaxParticleSize);
            // Half a texel in from the edges: the picture's far edge must not wrap round into its near one.
            float u0 = 0.5f / Math.Max(1, tex.Width), u1 = 1 - u0, v0 = 0.5f / Math.Max(1, tex.Height), v1 = 1 - v0;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in sim.Particles)
            {
                sim.Appearance(p, out var col, out float size);
                // Particles simulated in local space are moved into the world by the system's
                // matrix. Only the position goes through it; the size is used as it is.
                var c = ps.WorldSpace ? p.Position : Vector3.Transform(p.Position, local);
                float depth = Vector3.Dot(c - _eye, forward);
                if (depth <= cam.NearClipPlane) continue;
                // With a 60 degree view, viewAtOne is about 1.155, so at depth 10 a share of 0.5
                // caps the size at about 5.77. The half is taken because the corners lie h away
                // from the centre on both sides.
                float h = MathF.Min(size, share * viewAtOne * depth) * 0.5f;
                var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
                // Both axes turn together in the camera's plane: at 90 degrees r points along up
                // and u along minus right, a quarter turn.
                var r = (right * cos + up * sin) * h;
                var u = (up * cos - right * sin) * h;
                Rlgl.Color4ub(B(col.X), B(col.Y), B(col.Z), B(col.W));
                Rlgl.TexCoord2f(u0, v1); V(c - r - u);
                Rlgl.TexCoord2f(u1, v1); V(c + r - u);
                Rlgl.TexCoord2f(u1, v0); V(c + r + u);
                Rlgl.TexCoord2f(u0, v0); V(c - r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Puts alpha blending back for the trails, which are drawn next.
        if (blend != ParticleBlend.Alpha) RL.BeginBlendMode(BlendMode.Alpha);
    }

    private Texture2D _softSpot;

    // White, solid in its inner half (a small spark keeps its colour), falling smoothly to nothing at the rim.
    private Texture2D SoftSpot()
    {
        if (_softSpot.Id != 0) return _softSpot;
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float t = Math.Clamp((1 - MathF.Sqrt(dx * dx + dy * dy)) / 0.55f, 0, 1);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(t * t * (3 - 2 * t) * 255);
            }
        fixed (byte* p = px)
            _softSpot = RL.LoadTextureFromImage(
                new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        RL.SetTextureFilter(_softSpot, TextureFilter.Bilinear);
        return _softSpot;
    }

    private void DrawTrails(Camera cam)
    {
        var trails = TrailRenderer.All;
        for (int k = 0; k < trails.Count; k++)
        {
            var tr = trails[k];
            if ((_mask & (1 << tr.GameObject.Layer)) == 0 || tr.PointCount < 2) continue;
            var c = tr.Color;
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 1; i < tr.PointCount; i++)
            {
                var a = tr.GetPoint(i - 1); var b = tr.GetPoint(i);
                // Perpendicular to both the segment and the line to the eye, so the ribbon turns
                // its flat side to the camera. A segment seen end on, or one without length, has
                // no such direction and is skipped.
                var side = Vector3.Cross(b - a, _eye - a);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                float wa = Width(tr, tr.GetAge(i - 1)), wb = Width(tr, tr.GetAge(i));
                // The whole segment fades by the age of its second point: with a trail time of 2
                // and an age of 0.5, alpha is 0.75 of the colour's own. The floor of 0.001 covers
                // a trail time of zero.
                float alpha = c.W * (1 - Math.Clamp(tr.GetAge(i) / MathF.Max(tr.TrailTime, 1e-3f), 0, 1));
                Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), B(alpha));
                V(a - side * wa); V(a + side * wa); V(b + side * wb); V(b - side * wb);
            }
            Rlgl.End();
        }
        _ = cam;
    }

    /// <summary>
    /// Returns half the width, since the ribbon reaches out to both sides of its line. From a start
    /// width of 1 to an end width of 0, a point at half the trail time gives 0.25.
    /// </summary>
    private static float Width(TrailRenderer tr, float age)
    {
        float t = Math.Clamp(age / MathF.Max(tr.TrailTime, 1e-3f), 0, 1);
        return (tr.StartWidth + (tr.EndWidth - tr.StartWidth) * t) * 0.5f;
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- render targets ----

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = RL.LoadRenderTexture(rt.Width, rt.Height);
        // Image passes sample past the edges; clamping keeps one edge from bleeding into the other.
        RL.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = t;
        // Published on the render texture for as long as its framebuffer exists; ReleaseTargets
        // sets it back to 0.
        rt.NativeHandle = t.Texture.Id;
        return t;
    }

    private void ReleaseTargets()
    {
        // Released textures are noted first and removed after the loop. The list is created only
        // when there is something to remove, so an ordinary frame allocates nothing here.
        List<RenderTexture>? gone = null;
        foreach (var (rt, t) in _targets)
            if (rt.IsReleased) { RL.UnloadRenderTexture(t); (gone ??= []).Add(rt); }
        if (gone != null) foreach (var rt in gone) { _targets.Remove(rt); rt.NativeHandle = 0; }
    }

    /// <summary>The target's pixels, RGBA with the top row first; null when it was never drawn.</summary>
    private byte[]? ReadPixels(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t) || !RL.IsWindowReady()) return null;
        // Drawing that is still batched has to reach the target before its pixels are read.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromTexture(t.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var px = new byte[w * h * 4];
            var src = (byte*)img.Data;
            // GL textures are stored bottom row first.
            for (int y = 0; y < h; y++) Marshal.Copy((IntPtr)(src + (h - 1 - y) * w * 4), px, y * w * 4, w * 4);
            return px;
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        // The workers are told to stop before the renderer records they work on are taken down.
        _workers?.Dispose();
        _workers = null;
        foreach (var d in _liveData) { d.FreeSkin(); d.Opaque?.Dispose(); d.Blended?.Dispose(); }
        _liveData.Clear();
        foreach (var t in _terrains.Values) t.Dispose();
        _terrains.Clear();
        foreach (var t in _targets.Values) RL.UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var dm in _liveDevice) dm.Dispose();
        _liveDevice.Clear();
        foreach (var (tex, _) in _textures.Values) if (tex.Id != 0) RL.UnloadTexture(tex);
        _textures.Clear();
        if (_white.Id != 0) RL.UnloadTexture(_white);
        _white = default;
        if (_softSpot.Id != 0) RL.UnloadTexture(_softSpot);
        _softSpot = default;
        if (_quadVao != 0) { Rlgl.UnloadVertexArray(_quadVao); Rlgl.UnloadVertexBuffer(_quadVbo); _quadVao = 0; }
        _lit?.Dispose(); _post?.Dispose(); _skinned?.Dispose();
        // With the programs null, UsesShaders turns false and Blit and Execute return at once.
        _lit = _post = _skinned = null;
        // Another renderer may have been attached since, and its registration must stay, so only
        // this one's own is removed.
        if (RenderTexture.PixelReader == ReadPixels) RenderTexture.PixelReader = null;
        if (Graphics.Device == this) Graphics.Device = null;
    }
}
