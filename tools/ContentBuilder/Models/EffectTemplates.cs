using System.Numerics;
using Engine.Assets;
using static ContentBuilder.Models.GeneratedContent;

namespace ContentBuilder.Models;

/// <summary>
/// The particle effects the sample realm's tables and callers name: skill casts, swings and the
/// arrow in "combat", the numbered hit effects ({base}_01..), the buffs, the level-up burst, death and
/// revival, the power grades' shield and aura (at the top of data/effect), and in
/// "scn" the buffs again (as the marks of the traps that lay them) and the two weathers that hang in
/// front of the camera, with their pictures in data/effect/texture. Effects of light and fire add to
/// what lies behind them.
/// </summary>
public static class EffectTemplates
{
    public static IEnumerable<Builder.Asset> Assets()
    {
        // Skills: the plain blow, the cleave with its charge, the arrow in flight.
        yield return Effect("combat", "hit_small", Burst("hit_small", new(1, 0.95f, 0.7f, 1), new(1, 0.5f, 0.1f, 0), 0.12f, 14, 0.25f, 2.5f));
        yield return Effect("combat", "cleave", Burst("cleave", new(0.8f, 0.9f, 1, 1), new(0.3f, 0.5f, 1, 0), 0.18f, 30, 0.35f, 4f, "Cone"));
        yield return Effect("combat", "charge", Stream("charge", new(1, 0.85f, 0.3f, 0.9f), new(1, 0.4f, 0.05f, 0), 0.1f, 40, 0.5f, 0.4f, loop: true));
        yield return Effect("combat", "arrow",
            Stream("arrow", new(0.9f, 0.9f, 0.8f, 1), new(0.6f, 0.6f, 0.5f, 0), 0.08f, 60, 0.2f, 0.05f, loop: true, worldSpace: true));
        // Hits on the struck role: one small, two big.
        yield return Effect("combat", "beaten_small_01", Burst("beaten_small_01", new(1, 0.3f, 0.2f, 1), new(0.6f, 0, 0, 0), 0.1f, 12, 0.3f, 2f));
        yield return Effect("combat", "beaten_big_01", Burst("beaten_big_01", new(1, 0.4f, 0.1f, 1), new(0.7f, 0.1f, 0, 0), 0.16f, 24, 0.4f, 3f));
        yield return Effect("combat", "beaten_big_02", Burst("beaten_big_02", new(1, 0.9f, 0.4f, 1), new(1, 0.2f, 0, 0), 0.2f, 20, 0.45f, 2.5f));
        // Buffs last as long as the buff: they loop until stopped. Each is built twice: on a role the
        // client takes it from "combat", and a trap that lays the buff shows it on the ground from "scn".
        foreach (var a in Buff("buff_shield",
            () => Stream("buff_shield", new(0.5f, 0.7f, 1, 0.7f), new(0.3f, 0.5f, 1, 0), 0.15f, 25, 1f, 0.2f, loop: true, shape: "Sphere",
            radius: 0.5f))) yield return a;
        foreach (var a in Buff("buff_poison",
            () => Stream("buff_poison", new(0.3f, 0.9f, 0.2f, 0.8f), new(0.1f, 0.5f, 0.1f, 0), 0.12f, 15, 1.2f, 0.3f, loop: true, shape: "Sphere",
            radius: 0.3f, gravity: -0.2f))) yield return a;
        // Level-up: a golden column that rises once.
        yield return Effect("combat", "lev_up",
            Stream("lev_up", new(1, 0.9f, 0.3f, 1), new(1, 1, 0.8f, 0), 0.2f, 80, 1.2f, 2f, loop: false, shape: "Cone", radius: 0.6f, duration: 1.5f));
        // A skill learned: a blue column that rises once.
        yield return Effect("combat", "skill_new",
            Stream("skill_new", new(0.4f, 0.7f, 1, 1), new(0.7f, 0.9f, 1, 0), 0.18f, 60, 1f, 1.8f, loop: false, shape: "Cone", radius: 0.5f, duration: 1.2f));
        // The spike trap's buff: its mark on the ground, and the same on whoever stepped on it.
        foreach (var a in Buff("trap_spike",
            () => Stream("trap_spike", new(0.7f, 0.7f, 0.75f, 0.8f), new(0.4f, 0.4f, 0.45f, 0), 0.08f, 20, 0.6f, 0.5f, loop: true, shape: "Sphere",
            radius: 0.5f))) yield return a;
        // The world's poison cloud that the server shows now and then on a map: one green swell.
        yield return Effect("scn", "screen_green",
            Stream("screen_green", new(0.3f, 0.9f, 0.2f, 0.7f), new(0.1f, 0.5f, 0.1f, 0), 0.5f, 60, 2f, 0.6f, loop: false, shape: "Sphere", radius: 3f,
            duration: 3f));
        // Being knocked back and charging: a puff where the role stands, a trail from its body.
        yield return Effect("combat", "repel", Burst("repel", new(0.9f, 0.9f, 1, 0.9f), new(0.5f, 0.5f, 0.7f, 0), 0.15f, 16, 0.35f, 2f));
        yield return Effect("combat", "assault",
            Stream("assault", new(1, 0.8f, 0.4f, 0.9f), new(1, 0.4f, 0.1f, 0), 0.12f, 60, 0.3f, 0.3f, loop: true, worldSpace: true));
        yield return Effect("combat", "float_ring",
            Stream("float_ring", new(0.6f, 0.85f, 1, 0.8f), new(0.3f, 0.6f, 1, 0), 0.1f, 30, 0.5f, 0.4f, loop: true, worldSpace: true));
        // A monster's death: grey dust that settles; a revival: a pale column that rises once.
        yield return Effect("combat", "dead", Burst("dead", new(0.6f, 0.6f, 0.6f, 0.8f), new(0.3f, 0.3f, 0.3f, 0), 0.2f, 24, 0.8f, 1f));
        yield return Effect("combat", "revive",
            Stream("revive", new(1, 1, 0.85f, 1), new(0.6f, 0.9f, 1, 0), 0.15f, 60, 1f, 1.5f, loop: false, shape: "Cone", radius: 0.5f, duration: 1.2f));
        // The power grades: a shield flash when struck, and a swell of light each time the grade is shown (on
        // entering and on every change, so it must end by itself); both hang from the role's root folder.
        yield return Effect("", "shield1", Burst("shield1", new(0.6f, 0.8f, 1, 0.8f), new(0.3f, 0.5f, 1, 0), 0.2f, 16, 0.4f, 1.5f));
        yield return Effect("", "shield2", Burst("shield2", new(0.5f, 1, 0.7f, 0.8f), new(0.2f, 0.8f, 0.4f, 0), 0.22f, 22, 0.45f, 1.8f));
        yield return Effect("", "shield3", Burst("shield3", new(1, 0.85f, 0.3f, 0.9f), new(1, 0.5f, 0.1f, 0), 0.25f, 30, 0.5f, 2f));
        yield return Effect("", "shield4", Burst("shield4", new(0.7f, 0.6f, 1, 0.9f), new(0.5f, 0.3f, 1, 0), 0.27f, 36, 0.55f, 2.2f));
        yield return Effect("", "shield5", Burst("shield5", new(1, 0.5f, 0.9f, 0.9f), new(0.8f, 0.2f, 0.7f, 0), 0.3f, 44, 0.6f, 2.4f));
        yield return Effect("", "power1",
            Stream("power1", new(0.6f, 0.8f, 1, 0.6f), new(0.3f, 0.5f, 1, 0), 0.1f, 12, 1f, 0.3f, loop: false, shape: "Sphere", radius: 0.4f, duration: 2f));
        yield return Effect("", "power2",
            Stream("power2", new(0.5f, 1, 0.7f, 0.6f), new(0.2f, 0.8f, 0.4f, 0), 0.12f, 18, 1f, 0.35f, loop: false, shape: "Sphere", radius: 0.45f,
            duration: 2f));
        yield return Effect("", "power3",
            Stream("power3", new(1, 0.85f, 0.3f, 0.7f), new(1, 0.5f, 0.1f, 0), 0.14f, 26, 1f, 0.4f, loop: false, shape: "Sphere", radius: 0.5f, duration: 2f));
        yield return Effect("", "power4",
            Stream("power4", new(0.7f, 0.6f, 1, 0.7f), new(0.5f, 0.3f, 1, 0), 0.15f, 32, 1f, 0.45f, loop: false, shape: "Sphere", radius: 0.55f, duration: 2f));
        yield return Effect("", "power5",
            Stream("power5", new(1, 0.5f, 0.9f, 0.75f), new(0.8f, 0.2f, 0.7f, 0), 0.16f, 40, 1f, 0.5f, loop: false, shape: "Sphere", radius: 0.6f,
            duration: 2f));
        // The mark on the ground point the player walks to.
        yield return Effect("combat", "mouse_mark",
            Stream("mouse_mark", new(0.4f, 1, 0.5f, 0.9f), new(0.2f, 0.8f, 0.3f, 0), 0.12f, 30, 0.5f, 0.6f, loop: true, shape: "Sphere", radius: 0.3f));
        // The ring at the feet of the NPC under the pointer.
        yield return Effect("combat", "npc_focus",
            Stream("npc_focus", new(1, 0.9f, 0.5f, 0.8f), new(1, 0.7f, 0.2f, 0), 0.1f, 30, 0.6f, 0.2f, loop: true, shape: "Sphere", radius: 0.6f));
        // The glow under a worn item on the ground, by its quality (plain, magic, rare, unique, set).
        foreach (var (n, colour) in new (int, Vector4)[] { (3, new(1, 1, 1, 0.7f)), (4, new(0.6f, 0.73f, 1, 0.8f)), (5, new(1, 1, 0.2f, 0.8f)),
            (6, new(0.96f, 0.48f, 0, 0.85f)), (7, new(0.1f, 0.95f, 0.1f, 0.8f)) })
            yield return Effect("combat", "ground_light" + n,
                Stream("ground_light" + n, colour, colour with { W = 0 }, 0.08f, 14, 1f, 0.5f, loop: true, shape: "Cone", radius: 0.25f));
        // The marker over a quest trigger the player still has to reach: a slow golden column.
        yield return Effect("combat", "quest_new",
            Stream("quest_new", new(1, 0.85f, 0.3f, 0.9f), new(1, 0.6f, 0.1f, 0), 0.15f, 40, 1.5f, 1.2f, loop: true, shape: "Cone", radius: 0.8f));
        // Weather: a box of falling particles in front of the camera, in world space so they fall straight when it turns.
        yield return Effect("scn", "weather_snow", Weather("weather_snow", new(1, 1, 1, 0.95f), 0.16f, 300, 6f, 0.3f, SnowflakeTexture, 0.04f));
        yield return Effect("scn", "weather_rain", Weather("weather_rain", new(0.7f, 0.75f, 0.9f, 0.6f), 0.06f, 600, 1.5f, 3f, RaindropTexture, 0.05f));
        // The weathers' pictures.
        yield return Texture(SnowflakeTexture, Snowflake());
        yield return Texture(RaindropTexture, Raindrop());
    }

    public const string SnowflakeTexture = "data/effect/texture/snowflake", RaindropTexture = "data/effect/texture/raindrop";

    // Light, fire and sparks add to what is behind them; dust, smoke and marks lie over it.
    private static readonly HashSet<string> Glowing = new(StringComparer.Ordinal)
    {
        "hit_small", "cleave", "charge", "beaten_big_02", "buff_shield", "lev_up", "skill_new", "assault", "float_ring", "revive",
        "shield1", "shield2", "shield3", "shield4", "shield5", "power1", "power2", "power3", "power4", "power5", "mouse_mark", "npc_focus",
        "ground_light3", "ground_light4", "ground_light5", "ground_light6", "ground_light7",
    };

    private static Builder.Asset Texture(string path, byte[] png)
    {
        var (bundle, asset) = Builder.Locate(path, AssetKind.Texture);
        return new Builder.Asset(bundle, asset, AssetKind.Texture, png, "generated");
    }

    /// <summary>A six-armed flake with a soft glow, white, on nothing.</summary>
    private static byte[] Snowflake() => TexturePainter.Paint(32, 32, (u, v) =>
    {
        float x = u * 2 - 1, y = v * 2 - 1, r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // Distance to the nearest of six arms, and short side twigs halfway out.
        float arm = MathF.Abs(MathF.Sin(3 * a)) * r;
        float twig = MathF.Abs(MathF.Sin(3 * a + MathF.PI / 2)) * MathF.Abs(r - 0.5f);
        float lines = MathF.Max(Fade(arm, 0.09f) * Fade(r - 0.85f, 0.1f), Fade(twig, 0.07f) * Fade(MathF.Abs(r - 0.5f) - 0.18f, 0.06f));
        float glow = MathF.Pow(Math.Clamp(1 - r, 0, 1), 2) * 0.45f;
        return new Vector4(1, 1, 1, Math.Clamp(MathF.Max(lines, glow), 0, 1));
    });

    /// <summary>A thin upright streak that fades towards both ends.</summary>
    private static byte[] Raindrop() => TexturePainter.Paint(16, 32, (u, v) =>
    {
        float across = Fade(MathF.Abs(u - 0.5f) - 0.06f, 0.12f);
        float along = Fade(MathF.Abs(v - 0.55f) - 0.25f, 0.2f);
        return new Vector4(1, 1, 1, across * along);
    });

    // 1 up to the edge, falling to 0 over the width beyond it.
    private static float Fade(float d, float width) => Math.Clamp(1 - d / width, 0, 1);

    /// <summary>A buff's effect in both folders the client reads it from: "combat" on a role, "scn" under a trap.</summary>
    private static IEnumerable<Builder.Asset> Buff(string name, Func<TemplateNode> make)
    {
        yield return Effect("combat", name, make());
        yield return Effect("scn", name, make());
    }

    private static Builder.Asset Effect(string folder, string name, TemplateNode root)
    {
        if (Glowing.Contains(name))
            foreach (var c in root.Components)
                if (c.Type == "ParticleSystem") c.Set("Blend", "Additive");
        var (bundle, asset) = Builder.Locate(folder.Length == 0 ? $"data/effect/{name}" : $"data/effect/{folder}/{name}", AssetKind.ObjectTemplate);
        return new Builder.Asset(bundle, asset, AssetKind.ObjectTemplate, new ObjectTemplate(asset, root).Write(), "generated");
    }

    private static TemplateComponent System(bool loop, float duration, Vector4 start, Vector4 end, float size, float life, float speed, string shape,
        float radius) =>
        new TemplateComponent("ParticleSystem").Set("Loop", loop ? "true" : "false").Set("Duration", F(duration))
            .Set("StartColor", V(start)).Set("EndColor", V(end)).Set("StartSize", F(size)).Set("StartLifetime", F(life))
            .Set("StartSpeed", F(speed)).Set("Shape", shape).Set("ShapeRadius", F(radius));

    /// <summary>A one-shot burst: everything at once, then it fades.</summary>
    private static TemplateNode Burst(string name, Vector4 start, Vector4 end, float size, int count, float life, float speed, string shape = "Sphere")
    {
        var root = new TemplateNode(name);
        root.Components.Add(System(false, 0.2f, start, end, size, life, speed, shape, 0.1f)
            .Set("Burst", count.ToString(global::System.Globalization.CultureInfo.InvariantCulture))
            .Set("RateOverTime", "0").Set("MaxParticles", F(count)).Set("EndSizeFactor", "0.3"));
        return root;
    }

    private static TemplateNode Stream(string name, Vector4 start, Vector4 end, float size, float rate, float life, float speed,
        bool loop, bool worldSpace = false, string shape = "Point", float radius = 0.05f, float gravity = 0f, float duration = 1f)
    {
        var root = new TemplateNode(name);
        root.Components.Add(System(loop, duration, start, end, size, life, speed, shape, radius).Set("RateOverTime", F(rate))
            .Set("MaxParticles", F(MathF.Ceiling(rate * life * 1.5f) + 4)).Set("GravityModifier", F(gravity))
            .Set("WorldSpace", worldSpace ? "true" : "false"));
        return root;
    }

    private static TemplateNode Weather(string name, Vector4 color, float size, float rate, float life, float fall, string texture, float maxSize)
    {
        // Hung 9 m ahead of and 3 m above the camera, just inside the view: a 24 x 1 x 16 slab that drops its particles through the view.
        // Those that fall past the lens keep to a few pixels rather than covering the view.
        var root = new TemplateNode(name) { Position = new Vector3(0, 3, 9) };
        root.Components.Add(System(true, 1, color, color with { W = 0 }, size, life, 0, "Box", 0).Set("ShapeBox", V(new Vector3(24, 1, 16)))
            .Set("RateOverTime", F(rate)).Set("MaxParticles", F(MathF.Ceiling(rate * life) + 16)).Set("GravityModifier", F(fall / 9.81f))
            .Set("WorldSpace", "true").Set("Texture", texture).Set("MaxParticleSize", F(maxSize)));
        return root;
    }
}
