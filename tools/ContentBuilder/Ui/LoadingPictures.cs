using System.Numerics;
using ContentBuilder.Models;
using Engine.Assets;

namespace ContentBuilder.Ui;

/// <summary>
/// The loading screen's pictures "loading1" .. "loading5" (data/ui_mobile): painted landscapes, each
/// in its own light (dawn, noon, dusk, night, mist), with layered hills under a sky, a sun or moon
/// and soft clouds. 16:9, small enough for the client's picture reader; the screen stretches them.
/// </summary>
internal static class LoadingPictures
{
    public const int Width = 640, Height = 360;

    private readonly record struct Light(Vector3 SkyTop, Vector3 SkyLow, Vector3 Sun, Vector2 SunAt, Vector3 Near, Vector3 Far, float Clouds);

    private static readonly Light[] Lights =
    [
        new(new(0.30f, 0.42f, 0.70f), new(0.98f, 0.72f, 0.52f), new(1.00f, 0.90f, 0.70f), new(0.25f, 0.62f), new(0.16f, 0.26f, 0.14f),
            new(0.55f, 0.50f, 0.58f), 0.45f),
        new(new(0.22f, 0.48f, 0.86f), new(0.70f, 0.85f, 0.97f), new(1.00f, 1.00f, 0.92f), new(0.72f, 0.18f), new(0.20f, 0.42f, 0.16f),
            new(0.45f, 0.62f, 0.70f), 0.60f),
        new(new(0.28f, 0.16f, 0.40f), new(0.96f, 0.45f, 0.22f), new(1.00f, 0.62f, 0.30f), new(0.62f, 0.58f), new(0.14f, 0.10f, 0.12f),
            new(0.46f, 0.26f, 0.34f), 0.35f),
        new(new(0.02f, 0.03f, 0.10f), new(0.10f, 0.16f, 0.32f), new(0.88f, 0.92f, 1.00f), new(0.80f, 0.22f), new(0.04f, 0.06f, 0.08f),
            new(0.12f, 0.16f, 0.26f), 0.20f),
        new(new(0.58f, 0.64f, 0.66f), new(0.86f, 0.88f, 0.86f), new(0.96f, 0.96f, 0.90f), new(0.40f, 0.30f), new(0.22f, 0.30f, 0.24f),
            new(0.66f, 0.72f, 0.72f), 0.80f),
    ];

    public static IEnumerable<Builder.Asset> Assets()
    {
        for (int i = 0; i < Lights.Length; i++)
        {
            var (bundle, name) = Builder.Locate("data/ui_mobile/loading" + (i + 1), AssetKind.Texture);
            yield return new Builder.Asset(bundle, name, AssetKind.Texture, Paint(Lights[i], 50 + i * 7), "generated");
        }
    }

    private static byte[] Paint(Light l, int seed) => TexturePainter.Paint(Width, Height, (u, v) =>
    {
        // v runs down the picture; the horizon sits a little below the middle.
        var sky = Vector3.Lerp(l.SkyTop, l.SkyLow, MathF.Pow(Math.Clamp(v / 0.62f, 0, 1), 1.4f));
        var d = new Vector2((u - l.SunAt.X) * Width / Height, v - l.SunAt.Y);
        float r = d.Length();
        sky = Vector3.Lerp(sky, l.Sun, Math.Clamp(1 - r / 0.06f, 0, 1) + 0.35f * MathF.Exp(-r * 9));
        float cloud = TexturePainter.Noise(u * 0.5f, v * 1.6f, 8, seed) * 0.65f + TexturePainter.Noise(u, v * 3, 16, seed + 1) * 0.35f;
        cloud = Math.Clamp((cloud - 0.55f) * 4, 0, 1) * l.Clouds * Math.Clamp(1 - v / 0.55f, 0, 1);
        var colour = Vector3.Lerp(sky, Vector3.Lerp(l.SkyLow, Vector3.One, 0.6f), cloud);

        // Three ridges, far to near; each nearer one darker and with less haze.
        for (int k = 0; k < 3; k++)
        {
            float baseLine = 0.52f + k * 0.12f;
            float ridge = baseLine - 0.10f * TexturePainter.Noise(u, 0.5f, 4 + k * 3, seed + 10 + k)
                - 0.04f * TexturePainter.Noise(u, 0.25f, 24, seed + 20 + k);
            if (v < ridge) continue;
            float t = k / 2f;
            var hill = Vector3.Lerp(l.Far, l.Near, t);
            hill *= 0.85f + 0.3f * TexturePainter.Noise(u * 2, v * 2, 32, seed + 30 + k);
            colour = Vector3.Lerp(hill, sky, 0.35f * (1 - t) * (1 - Math.Clamp((v - ridge) * 6, 0, 1)));
        }
        return new Vector4(colour, 1);
    });
}
