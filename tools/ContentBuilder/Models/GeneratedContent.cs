/*
 * Builds the sample game content in code and hands it to the builder as assets. AddTo pulls from
 * Assets, a lazy iterator, so models are generated and scenes assembled only while the sequence is
 * being read. A model made here passes through Model, which yields a binary and an object template
 * under one bundle and name, while a scene passes through Scene and yields a single asset. The
 * scene methods build node trees from small helpers for camera, light, fog, terrain and placed
 * models. Within a scene, the terrain, the placed objects and any navigation mesh have to agree on
 * one height field.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Scene3D;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;
using Engine.Scene3D.Navigation;

namespace ContentBuilder.Models;

/// <summary>
/// The generated sample content: humanoid skeletons and body pieces, a weapon, scenery, the scenes
/// "select", "prestart" and the outdoor map "m01" with its terrain, light, fog and baked navigation
/// mesh, and the sample realm's maps and creatures (<see cref="RealmMaps"/>). Each model is a glTF binary plus the object template that places it.
/// </summary>
public static class GeneratedContent
{
    /// <summary>
    /// Serves as scene asset name, root node name and the end of the bundle path "data/scene/m01",
    /// so a change moves all three together.
    /// </summary>
    public const string MapName = "m01";
    /// <summary>Where role selection shows its models.</summary>
    public static readonly Vector3 SelectRolePoint = new(83.32f, 2.4f, 47.3f);

    /// <summary>
    /// Nothing is built until the caller enumerates, and a second enumeration builds everything
    /// again. Order matters for duplicates: AddTo lets a later asset replace an earlier one with
    /// the same bundle, name and kind.
    /// </summary>
    public static IEnumerable<Builder.Asset> Assets()
    {
        foreach (var female in new[] { false, true })
        {
            string word = female ? "female" : "male";
            var skel = Humanoid.SkeletonModel(female);
            foreach (var a in Model($"data/model/{word}/{word}_skeleton", skel, root =>
            {
                // The capsule stands on the origin, where the skeleton has its feet: centre 0.9
                // and height 1.8 span y from 0 to 1.8. Both sexes get the same capsule, although
                // the female skeleton is built at 0.93 of the male size.
                root.Components.Add(new TemplateComponent("CapsuleCollider").Set("Center", "0,0.9,0").Set("Radius", "0.3").Set("Height", "1.8")
                    .Set("Direction", "1"));
                root.Components.Add(new TemplateComponent("NavMeshAgent").Set("Radius", "0.25").Set("StoppingDistance", "0.1").Set("Speed", "3.5"));
            }, Humanoid.ClipSettingsText)) yield return a;
            foreach (var (file, model) in Humanoid.Pieces(female))
                foreach (var a in Model($"data/model/{word}/{file}", model, null, "")) yield return a;
        }
        foreach (var a in Model("data/model/weapon/1001", Humanoid.Sword("1001"), null, "")) yield return a;
        foreach (var a in AvatarItems.Assets()) yield return a;
        foreach (var a in EffectTemplates.Assets()) yield return a;
        foreach (var a in GroundItems.Assets()) yield return a;
        foreach (var a in RealmMaps.Creatures()) yield return a;
        // The collider's centre is half its height (2.1 of 4.2), so its underside lies at the
        // model's origin and a house placed at ground height has its box resting there. The crate
        // below follows the same rule with 0.5 of 1.
        foreach (var a in Model("data/model/scene/house01", Props.House("house01"), root =>
            root.Components.Add(new TemplateComponent("BoxCollider").Set("Center", "0,2.1,0").Set("Size", "6.6,4.2,5.6")), "")) yield return a;
        foreach (var a in Model("data/model/scene/wall01", Props.Wall("wall01"), null, "")) yield return a;
        foreach (var a in Model("data/model/scene/tower01", Props.Tower("tower01"), null, "")) yield return a;
        foreach (var a in Model("data/model/scene/arch01", Props.Arch("arch01"), null, "")) yield return a;
        foreach (var a in Model("data/model/scene/crate01", Props.Crate("crate01"), root =>
            root.Components.Add(new TemplateComponent("BoxCollider").Set("Center", "0,0.5,0").Set("Size", "1,1,1")), "")) yield return a;

        yield return Scene("select", SelectScene());
        yield return Scene("prestart", PrestartScene());
        // The baked navigation mesh is already stored inside the returned scene, so the separate
        // out value is not needed here.
        yield return Scene(MapName, OutdoorMap(out _));
        foreach (var a in RealmMaps.Maps()) yield return a;
        foreach (var a in Ui.LoadingPictures.Assets()) yield return a;
    }

    /// <summary>Adds the generated assets to the builder's bundles.</summary>
    public static void AddTo(SortedDictionary<string, List<Builder.Asset>> bundles)
    {
        foreach (var a in Assets())
        {
            // A bundle seen for the first time gets an empty list that is stored and used at once;
            // an existing bundle keeps its other assets.
            if (!bundles.TryGetValue(a.Bundle, out var list)) bundles[a.Bundle] = list = [];
            // Kind has to be part of the match. A model and its object template share bundle and
            // name, so matching by name alone would make the template throw out the model added
            // just before it.
            list.RemoveAll(x => x.Name == a.Name && x.Kind == a.Kind);
            list.Add(a);
        }
    }

    /// <summary>
    /// Yields the binary first and the template second. The template only refers to the model by
    /// path, so that path must be the one the binary was located from. An empty clips text leaves
    /// the "Clips" property out altogether.
    /// </summary>
    internal static IEnumerable<Builder.Asset> Model(string path, ModelData model, Action<TemplateNode>? dress, string clips)
    {
        var (bundle, name) = Builder.Locate(path, AssetKind.Model);
        yield return new Builder.Asset(bundle, name, AssetKind.Model, GlbWriter.Write(model), "generated");
        var root = new TemplateNode(name);
        var mr = new TemplateComponent("ModelRoot").Set("Model", path);
        if (clips.Length > 0) mr.Set("Clips", clips);
        root.Components.Add(mr);
        // Runs after ModelRoot is in place and before the template is written, so components added
        // by the callback come after it and are still included in the output.
        dress?.Invoke(root);
        yield return new Builder.Asset(bundle, name, AssetKind.ObjectTemplate, new ObjectTemplate(name, root).Write(), "generated");
    }

    internal static Builder.Asset Scene(string name, TemplateNode root) =>
        new("data/scene/" + name, name, AssetKind.Scene, new ObjectTemplate(name, root).Write(), "generated");

    /// <summary>
    /// Writes at most three decimals with a point in every culture: 0.93456 becomes "0.935", 2.4
    /// stays "2.4" and 0.0004 becomes "0". A culture with a decimal comma would otherwise break the
    /// comma-separated vectors built below.
    /// </summary>
    internal static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    internal static string V(Vector3 v) => $"{F(v.X)},{F(v.Y)},{F(v.Z)}";
    internal static string V(Vector4 v) => $"{F(v.X)},{F(v.Y)},{F(v.Z)},{F(v.W)}";

    internal static TemplateNode CameraNode(Vector3 pos, Vector3 euler, float fov, float far, Vector4 background)
    {
        var n = new TemplateNode("Main Camera") { Position = pos, Rotation = euler };
        n.Components.Add(new TemplateComponent("Camera").Set("FieldOfView", F(fov)).Set("NearClipPlane", "0.3").Set("FarClipPlane", F(far))
            .Set("BackgroundColor", V(background)));
        return n;
    }

    internal static TemplateNode LightNode(Vector3 euler, Vector4 colour, float intensity)
    {
        var n = new TemplateNode("Directional Light") { Rotation = euler };
        n.Components.Add(new TemplateComponent("Light").Set("Type", "Directional").Set("Color", V(colour)).Set("Intensity", F(intensity)));
        return n;
    }

    internal static TemplateNode Settings(bool fog, Vector4 colour, float start, float end, float density, Vector4 ambient)
    {
        var n = new TemplateNode("RenderSettings");
        n.Components.Add(new TemplateComponent("SceneRenderSettings").Set("Fog", fog ? "true" : "false").Set("FogColor", V(colour))
            .Set("FogStart", F(start)).Set("FogEnd", F(end)).Set("FogDensity", F(density)).Set("Ambient", V(ambient)));
        return n;
    }

    /// <param name="paths">The worn earth of roads and streets at a point (u, v of the terrain, 0..1): 0 to 1; null for the sample paths across the
    /// middle.</param>
    internal static TemplateNode TerrainNode(Vector3 corner, HeightField hf, Vector4 colour, Func<float, float, float>? paths = null)
    {
        // The splat is computed from the same height field that is encoded as heights, so both
        // have the same number of samples per side. The collider carries no data of its own here.
        var n = new TemplateNode("Terrain") { Position = corner };
        n.Components.Add(new TemplateComponent("Terrain").Set("Size", V(hf.Size)).Set("Resolution", hf.Resolution.ToString(CultureInfo.InvariantCulture))
            .Set("Heights", Terrain.Encode(hf)).Set("Color", V(colour))
            .Set("Layers", TerrainLayers.Value).Set("Splat", TerrainSplat(hf, paths)).Set("LayerTiling", "5"));
        n.Components.Add(new TemplateComponent("TerrainCollider"));
        return n;
    }

    /// <summary>The ground's layers: grass, earth, rock (base-64 PNGs, as the terrain component reads them).</summary>
    private static readonly Lazy<string> TerrainLayers = new(() => string.Join(";",
        Convert.ToBase64String(TexturePainter.Grass(11)), Convert.ToBase64String(TexturePainter.Earth(12)), Convert.ToBase64String(TexturePainter.Rock(13))));

    /// <summary>
    /// Layer weights per height sample: rock where the ground is steep or high, worn earth in
    /// patches and on the flat middle where people walk, grass elsewhere.
    /// </summary>
    private static string TerrainSplat(HeightField hf, Func<float, float, float>? paths)
    {
        // Needs at least two samples per side, because u and v divide by the resolution less one.
        // The result holds three weights per sample, row by row along z, in the order of
        // TerrainLayers: grass, earth, rock.
        int res = hf.Resolution;
        var w = new float[res * res * 3];
        float maxH = hf.Size.Y;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float h = hf.GetSample(x, z);
                // Slope is the height difference between the two neighbours over the distance of
                // two cells. Clamping the indices keeps the lookup inside the grid along the
                // borders.
                float dx = (hf.GetSample(Math.Min(res - 1, x + 1), z) - hf.GetSample(Math.Max(0, x - 1), z)) / (2 * hf.CellX);
                float dz = (hf.GetSample(x, Math.Min(res - 1, z + 1)) - hf.GetSample(x, Math.Max(0, z - 1))) / (2 * hf.CellZ);
                float slope = MathF.Sqrt(dx * dx + dz * dz);
                float u = x / (float)(res - 1), v = z / (float)(res - 1);
                // Steepness adds rock from a slope of 0.22 and reaches full rock at 0.47; height
                // adds it from 0.38 of the terrain's height and is full at 0.58. A slope of 0.32
                // on low ground gives (0.32 - 0.22) * 4 = 0.4.
                float rock = Math.Clamp((slope - 0.22f) * 4, 0, 1) + Math.Clamp((h / maxH - 0.38f) * 5, 0, 1);
                float centre = MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f));
                // Without a caller's function, two strips are drawn: one along u = 0.5 where v is
                // above 0.3, one along v = 0.55 where u is below 0.7. Each fades out 0.025 from
                // its centre line, which is 1.6 units on a 64-unit terrain, and beyond 0.3 from
                // the middle both drop to 0.3 strength. Where they cross the sum can reach 2,
                // which the clamp on earth takes back to 1.
                float path = paths?.Invoke(u, v)
                    ?? (Math.Clamp(1 - MathF.Abs(u - 0.5f) * 40, 0, 1) * (v > 0.3f ? 1 : 0)
                        + Math.Clamp(1 - MathF.Abs(v - 0.55f) * 40, 0, 1) * (u < 0.7f ? 1 : 0)) * (centre < 0.3f ? 1 : 0.3f);
                float patches = Math.Clamp((TexturePainter.Fbm(u, v, 6, 21) - 0.55f) * 5, 0, 1);
                float earth = Math.Clamp(MathF.Max(path, patches * 0.8f), 0, 1);
                // The two rock terms can add up to 2, so rock must be clamped before earth is
                // scaled by what it leaves. That order makes the three weights sum to 1: rock 0.4
                // and earth 0.5 give earth 0.3 and grass 0.3.
                rock = Math.Clamp(rock, 0, 1);
                earth *= 1 - rock;
                int i = (z * res + x) * 3;
                w[i] = MathF.Max(0, 1 - rock - earth); w[i + 1] = earth; w[i + 2] = rock;
            }
        return Terrain.EncodeSplat(w);
    }

    internal static TemplateNode Placed(string name, string model, Vector3 pos, float yaw, params TemplateComponent[] extra)
    {
        // The node refers to the model itself, not to its object template. Components that Assets
        // puts on the template, such as the house's box collider, are not copied here; whatever
        // the scene node needs must come in through extra.
        var n = new TemplateNode(name) { Position = pos, Rotation = new Vector3(0, yaw, 0) };
        n.Components.Add(new TemplateComponent("ModelRoot").Set("Model", model));
        n.Components.AddRange(extra);
        return n;
    }

    public static TemplateNode SelectScene()
    {
        var root = new TemplateNode("select");
        var p = SelectRolePoint;
        root.Add(CameraNode(p + new Vector3(0, 4.6f, -26f), new Vector3(-1.5f, 0, 0), 30, 200, new(0.55f, 0.62f, 0.75f, 1)));
        root.Add(LightNode(new Vector3(40, 30, 0), new(1, 0.96f, 0.9f, 1), 1.1f));
        root.Add(Settings(true, new(0.55f, 0.62f, 0.75f, 1), 40, 120, 0.01f, new(0.45f, 0.45f, 0.5f, 1)));
        var hf = new HeightField(17, new Vector3(64, 10, 64));
        // Heights are stored as fractions of the field's height of 10, so 2.4 / 10 = 0.24 puts the
        // flat ground exactly under the role point. The 10 here and in the size above must change
        // together.
        Array.Fill(hf.Heights, p.Y / 10f);
        // Half of the 64-unit terrain is taken off x and z, which leaves the role point in its
        // middle.
        root.Add(TerrainNode(new Vector3(p.X - 32, 0, p.Z - 32), hf, new(0.45f, 0.5f, 0.35f, 1)));
        root.Add(Placed("House", "data/model/scene/house01", p + new Vector3(-9, 0, 10), 20));
        return root;
    }

    public static TemplateNode PrestartScene()
    {
        var root = new TemplateNode("prestart");
        root.Add(CameraNode(new Vector3(0, 6, -18), new Vector3(10, 0, 0), 40, 150, new(0.3f, 0.35f, 0.5f, 1)));
        root.Add(LightNode(new Vector3(50, -30, 0), new(0.9f, 0.9f, 1, 1), 1));
        root.Add(Settings(true, new(0.3f, 0.35f, 0.5f, 1), 20, 90, 0.01f, new(0.35f, 0.35f, 0.45f, 1)));
        var hf = Hills(33, new Vector3(80, 8, 80), 2);
        root.Add(TerrainNode(new Vector3(-40, 0, -20), hf, new(0.3f, 0.45f, 0.25f, 1)));
        // SampleLocal counts from the terrain's corner at (-40, -20), so the house at x 4, z 10 is
        // sampled at 44, 30. Moving the house or the corner means changing both pairs.
        root.Add(Placed("House", "data/model/scene/house01", new Vector3(4, hf.SampleLocal(44, 30), 10), -30));
        return root;
    }

    /// <summary>Gentle hills that flatten toward the middle, where the village stands.</summary>
    private static HeightField Hills(int res, Vector3 size, float seed)
    {
        var hf = new HeightField(res, size);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float u = x / (float)(res - 1), v = z / (float)(res - 1);
                // Stays at or below 0 up to 0.1 from the middle and reaches 1 at the border (2.5 *
                // 0.5 - 0.25). The square from 0.4 to 0.6 in u and v is therefore flat, which is
                // 25.6 to 38.4 on the outdoor map.
                float edge = MathF.Min(1, 2.5f * MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) - 0.25f);
                float h = 0.5f + 0.5f * MathF.Sin(u * 9 + seed) * MathF.Cos(v * 7 - seed);
                // The wave h lies in 0 to 1, so stored heights run from 0.1 on the flat to at most
                // 0.55. With a field height of 10 that is 1 to 5.5 units.
                hf.Heights[z * res + x] = 0.1f + 0.9f * MathF.Max(0, edge) * h * 0.5f;
            }
        return hf;
    }

    /// <summary>
    /// The outdoor map: a 64 x 64 terrain with a flat village in the middle, a house cut out of the
    /// navigation mesh at bake time, a crate obstacle that can be switched on and off, light and fog.
    /// </summary>
    public static TemplateNode OutdoorMap(out NavMesh navMesh)
    {
        var root = new TemplateNode(MapName);
        var hf = Hills(65, new Vector3(64, 10, 64), 1);
        var corner = new Vector3(0, 0, 0);
        float ground = hf.SampleLocal(32, 32);
        root.Add(CameraNode(new Vector3(32, ground + 9, 18), new Vector3(30, 0, 0), 30, 70, new(0.62f, 0.7f, 0.8f, 1)));
        root.Add(LightNode(new Vector3(45, -40, 0), new(1, 0.95f, 0.85f, 1), 1.1f));
        root.Add(Settings(true, new(0.62f, 0.7f, 0.8f, 1), 25, 70, 0.01f, new(0.4f, 0.42f, 0.48f, 1)));
        root.Add(TerrainNode(corner, hf, new(0.36f, 0.55f, 0.25f, 1)));

        var housePos = new Vector3(40, hf.SampleLocal(40, 38), 38);
        root.Add(Placed("House", "data/model/scene/house01", housePos, 0));
        var cratePos = new Vector3(28, hf.SampleLocal(28, 32), 32);
        var crate = Placed("Obstacle", "data/model/scene/crate01", cratePos, 0,
            new TemplateComponent("NavMeshObstacle").Set("Center", "0,0.5,0").Set("Size", "1,1,1"));
        // The crate is stretched into a barrier, long in z. It is not among the bake's blockers,
        // so the ground beneath it stays in the mesh and the obstacle component has to do the
        // blocking.
        crate.Scale = new Vector3(1.6f, 1, 6);
        root.Add(crate);

        var settings = new NavBakeSettings { MaxSlope = 40 };
        // The blocker is 0.1 wider on each side than the house's 6.6 by 5.6 collider. It is
        // aligned to the axes and fits only because the house has yaw 0; moving the house carries
        // it along, turning the house does not.
        settings.Blockers.Add(Bounds.FromMinMax(housePos + new Vector3(-3.4f, -1, -2.9f), housePos + new Vector3(3.4f, 5, 2.9f)));
        // Uses the same field and corner as the terrain node, so the walkable surface coincides
        // with the visible ground.
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, corner);
        navMesh = NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], settings);
        var nav = new TemplateNode("NavMesh");
        nav.Components.Add(new TemplateComponent("NavMeshSurface").Set("Data", Convert.ToBase64String(NavMeshFile.Write(navMesh))));
        root.Add(nav);
        return root;
    }
}
