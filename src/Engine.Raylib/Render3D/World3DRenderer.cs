using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Backend;
using Engine.Core;
using Engine.Scene3D;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;
using Engine.Scene3D.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMaterial = Engine.Scene3D.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib.Render3D;

/// <summary>
/// Draws the 3D layer through the host's draw step: every enabled camera (and every camera asked
/// to render once) in depth order, into its target texture or the screen; meshes and skinned meshes
/// (skinned on the CPU), the terrain, particles as billboards and trails as ribbons, lit by the
/// scene's directional lights and ambient colour and faded into the fog. Shader kinds are drawn as
/// the plain lit look plus a rim or outline tint; blended materials come last, back to front.
/// </summary>
public sealed unsafe class World3DRenderer : IDisposable
{
    public const int DefaultDrawOrder = 100;

    private sealed class RendererData
    {
        public MeshData? Mesh;
        public GpuMesh? Opaque, Blended;
        public ulong BlendMask;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Matrix4x4[] Bones = [];
    }

    private sealed class TerrainData : IDisposable
    {
        public HeightField? Field;
        public Vector3 Origin;
        public MeshData Mesh = new();
        public GpuMesh? Gpu;
        public EngineMaterial? Material;
        public void Dispose() => Gpu?.Dispose();
    }

    private readonly ConditionalWeakTable<Renderer, RendererData> _renderers = new();
    private readonly Dictionary<Terrain, TerrainData> _terrains = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new(8);
    private readonly List<(float Dist, Renderer R)> _blended = new(64);
    private readonly List<(Vector3 Dir, Vector3 Colour)> _lights = new(4);
    private readonly List<RendererData> _liveData = [];
    private RlMaterial _material;
    private bool _materialReady;
    private Vector3 _eye;
    private Vector3 _ambient;
    private Vector3 _fog;
    private int _mask;

    /// <summary>Triangles drawn in the last frame (for the frame-rate display and tests).</summary>
    public int TrianglesDrawn { get; private set; }
    public int RenderersDrawn { get; private set; }

    public static World3DRenderer Attach(EngineHost host, int order = DefaultDrawOrder)
    {
        var r = new World3DRenderer();
        host.AddDrawHook(order, r.Draw);
        RenderTexture.PixelReader = r.ReadPixels;
        return r;
    }

    public void Draw(IRenderer _)
    {
        if (!RL.IsWindowReady()) return;
        if (!_materialReady) { _material = RL.LoadMaterialDefault(); _materialReady = true; }
        TrianglesDrawn = 0;
        RenderersDrawn = 0;
        for (int i = 0; i < Renderer.All.Count; i++) Renderer.All[i].IsVisible = false;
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

    private static bool EngineObjectAlive(Camera c) => Scene.EngineObject.IsAlive(c) && Scene.EngineObject.IsAlive(c.GameObject);

    private void RenderCamera(Camera cam)
    {
        var rt = cam.TargetTexture;
        if (rt != null)
        {
            var target = Target(rt);
            RL.BeginTextureMode(target);
        }
        var bg = cam.BackgroundColor;
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            RL.ClearBackground(new Color(B(bg.X), B(bg.Y), B(bg.Z), B(bg.W)));

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        Begin3D(view, proj);
        _eye = cam.Transform.Position;
        _mask = cam.CullingMask;
        CollectLights(cam.CullingMask);
        var frustum = cam.Frustum;

        _blended.Clear();
        var all = Renderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!cam.Sees(r, frustum)) continue;
            r.IsVisible = true;
            DrawRenderer(r, blendedPass: false);
            if (_renderers.TryGetValue(r, out var d) && d.Blended != null)
                _blended.Add((Vector3.DistanceSquared(_eye, r.WorldBounds.Center), r));
        }
        var terrains = Terrain.ActiveTerrains;
        for (int i = 0; i < terrains.Count; i++)
            if ((_mask & (1 << terrains[i].GameObject.Layer)) != 0) DrawTerrain(terrains[i]);

        Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(BlendMode.Alpha);
        _blended.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        for (int i = 0; i < _blended.Count; i++) DrawRenderer(_blended[i].R, blendedPass: true);
        Rlgl.DisableDepthMask();
        DrawParticles(cam);
        DrawTrails(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndBlendMode();
        End3D();

        if (rt != null)
        {
            RL.EndTextureMode();
            rt.RenderCount++;
        }
    }

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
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
        Rlgl.DisableBackfaceCulling();
    }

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

    private void CollectLights(int mask)
    {
        _lights.Clear();
        var lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            var dir = -l.Transform.Forward; // toward the light
            _lights.Add((dir, new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * l.Intensity));
        }
        var a = RenderSettings.AmbientLight;
        _ambient = new Vector3(a.X, a.Y, a.Z);
        if (_lights.Count == 0) _ambient += new Vector3(0.5f);
        var f = RenderSettings.FogColor;
        _fog = new Vector3(f.X, f.Y, f.Z);
        _ = mask;
    }

    private RendererData Data(Renderer r)
    {
        var d = _renderers.GetValue(r, static _ => new RendererData());
        var mesh = r.DrawMesh;
        var mats = r.SharedMaterials;
        ulong blend = 0;
        if (mesh != null)
            for (int s = 0; s < mesh.SubMeshes.Count && s < 64; s++)
                if (s < mats.Length && IsBlended(mats[s])) blend |= 1ul << s;
        if (d.Mesh != mesh || d.BlendMask != blend)
        {
            d.Opaque?.Dispose(); d.Blended?.Dispose();
            d.Opaque = d.Blended = null;
            d.Mesh = mesh;
            d.BlendMask = blend;
            if (mesh != null)
            {
                d.Opaque = new GpuMesh(mesh, s => s >= 64 || (blend & (1ul << s)) == 0);
                if (blend != 0) d.Blended = new GpuMesh(mesh, s => s < 64 && (blend & (1ul << s)) != 0);
                d.Positions = new Vector3[mesh.Positions.Length];
                d.Normals = new Vector3[mesh.Positions.Length];
                if (!_liveData.Contains(d)) _liveData.Add(d);
            }
        }
        return d;
    }

    private static bool IsBlended(EngineMaterial m) =>
        m.Color.W < 0.999f || m.RenderQueue >= 2500 || m.EffectiveShader.Kind == ShaderKind.Transparent;

    private void DrawRenderer(Renderer r, bool blendedPass)
    {
        var d = Data(r);
        var mesh = d.Mesh;
        var gpu = blendedPass ? d.Blended : d.Opaque;
        if (mesh == null || gpu == null || gpu.VertexCount == 0) return;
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
                    d.Normals[i] = i < n.Length ? Vector3.TransformNormal(n[i], m) : Vector3.UnitY;
                }
            }
            RenderersDrawn++;
        }
        var mats = r.SharedMaterials;
        var src = gpu.Source; var slot = gpu.Slot;
        for (int i = 0; i < src.Length; i++)
        {
            int s = slot[i];
            var mat = s < mats.Length ? mats[s] : null;
            gpu.SetVertex(i, d.Positions[src[i]], Shade(d.Positions[src[i]], d.Normals[src[i]], mat));
        }
        gpu.Draw(_material);
        TrianglesDrawn += gpu.TriangleCount;
    }

    private uint Shade(Vector3 p, Vector3 n, EngineMaterial? mat)
    {
        Vector4 baseColour = mat is { IsDestroyed: false } ? mat.Color : new Vector4(1, 0, 1, 1);
        var kind = mat?.EffectiveShader.Kind ?? ShaderKind.Diffuse;
        float len = n.Length();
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
                float edge = 1 - MathF.Abs(Vector3.Dot(n, toEye));
                var tint = kind == ShaderKind.Rim ? new Vector3(0.9f, 0.8f, 0.4f) : OutlineColour(mat!);
                c += tint * (edge * edge * (kind == ShaderKind.Rim ? 0.8f : 1.4f));
            }
        }
        float fog = RenderSettings.FogFactor(Vector3.Distance(_eye, p));
        if (fog > 0) c = Vector3.Lerp(c, _fog, fog);
        return (uint)B(c.X) | (uint)B(c.Y) << 8 | (uint)B(c.Z) << 16 | (uint)B(baseColour.W) << 24;
    }

    private static Vector3 OutlineColour(EngineMaterial m)
    {
        var v = m.GetColor("_OutlineColor");
        return v == Vector4.Zero ? new Vector3(1, 0.2f, 0.1f) : new Vector3(v.X, v.Y, v.Z);
    }

    private void DrawTerrain(Terrain t)
    {
        var hf = t.Data;
        if (hf == null) return;
        if (!_terrains.TryGetValue(t, out var td) || td.Field != hf || td.Origin != t.Transform.Position)
        {
            td?.Dispose();
            td = BuildTerrain(hf, t.Transform.Position);
            _terrains[t] = td;
        }
        var mat = td.Material ??= new EngineMaterial(Engine.Scene3D.Rendering.Shader.Find(MaterialData.DefaultShader)!);
        mat.Color = t.Color;
        var gpu = td.Gpu!;
        var src = gpu.Source;
        for (int i = 0; i < src.Length; i++)
        {
            var p = td.Mesh.Positions[src[i]];
            gpu.SetVertex(i, p, Shade(p, td.Mesh.Normals[src[i]], mat));
        }
        gpu.Draw(_material);
        TrianglesDrawn += gpu.TriangleCount;
    }

    private static TerrainData BuildTerrain(HeightField hf, Vector3 origin)
    {
        // Chunks stay under the 16-bit index limit by coarsening very large fields.
        int step = 1;
        while (((hf.Resolution - 1) / step + 1) * ((hf.Resolution - 1) / step + 1) > 60000) step++;
        var (v, tris) = Engine.Scene3D.Navigation.NavMeshBuilder.HeightFieldGeometry(hf, origin, step);
        var normals = new Vector3[v.Length];
        for (int i = 0; i < tris.Length; i += 3)
        {
            var n = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            if (n.Y < 0) n = -n;
            normals[tris[i]] += n; normals[tris[i + 1]] += n; normals[tris[i + 2]] += n;
        }
        var mesh = new MeshData { Name = "terrain", Positions = v, Normals = normals };
        mesh.SubMeshes.Add(new SubMesh { Indices = tris, Material = 0 });
        return new TerrainData { Field = hf, Origin = origin, Mesh = mesh, Gpu = new GpuMesh(mesh, _ => true) };
    }

    private void DrawParticles(Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var systems = Engine.Scene3D.ParticleSystem.All;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            if ((_mask & (1 << ps.GameObject.Layer)) == 0 || ps.ParticleCount == 0) continue;
            var sim = ps.Sim;
            var local = ps.WorldSpace ? Matrix4x4.Identity : ps.Transform.LocalToWorldMatrix;
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in sim.Particles)
            {
                sim.Appearance(p, out var col, out float size);
                var c = ps.WorldSpace ? p.Position : Vector3.Transform(p.Position, local);
                float h = size * 0.5f;
                Rlgl.Color4ub(B(col.X), B(col.Y), B(col.Z), B(col.W));
                V(c - right * h - up * h); V(c + right * h - up * h); V(c + right * h + up * h); V(c - right * h + up * h);
            }
            Rlgl.End();
        }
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
                var side = Vector3.Cross(b - a, _eye - a);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                float wa = Width(tr, tr.GetAge(i - 1)), wb = Width(tr, tr.GetAge(i));
                float alpha = c.W * (1 - Math.Clamp(tr.GetAge(i) / MathF.Max(tr.TrailTime, 1e-3f), 0, 1));
                Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), B(alpha));
                V(a - side * wa); V(a + side * wa); V(b + side * wb); V(b - side * wb);
            }
            Rlgl.End();
        }
        _ = cam;
    }

    private static float Width(TrailRenderer tr, float age)
    {
        float t = Math.Clamp(age / MathF.Max(tr.TrailTime, 1e-3f), 0, 1);
        return (tr.StartWidth + (tr.EndWidth - tr.StartWidth) * t) * 0.5f;
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- render targets ----

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = RL.LoadRenderTexture(rt.Width, rt.Height);
        _targets[rt] = t;
        rt.NativeHandle = t.Texture.Id;
        return t;
    }

    private void ReleaseTargets()
    {
        List<RenderTexture>? gone = null;
        foreach (var (rt, t) in _targets)
            if (rt.IsReleased) { RL.UnloadRenderTexture(t); (gone ??= []).Add(rt); }
        if (gone != null) foreach (var rt in gone) { _targets.Remove(rt); rt.NativeHandle = 0; }
    }

    /// <summary>The target's pixels, RGBA with the top row first; null when it was never drawn.</summary>
    private byte[]? ReadPixels(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t) || !RL.IsWindowReady()) return null;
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
        foreach (var d in _liveData) { d.Opaque?.Dispose(); d.Blended?.Dispose(); }
        _liveData.Clear();
        foreach (var t in _terrains.Values) t.Dispose();
        _terrains.Clear();
        foreach (var t in _targets.Values) RL.UnloadRenderTexture(t);
        _targets.Clear();
        if (RenderTexture.PixelReader == ReadPixels) RenderTexture.PixelReader = null;
    }
}
