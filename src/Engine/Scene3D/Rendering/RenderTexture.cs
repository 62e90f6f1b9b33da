namespace Engine.Scene3D.Rendering;

/// <summary>
/// An off-screen picture a camera renders into. The backend makes the device object on first use
/// and keeps its handle here; the UI's texture widget draws it like any picture, and
/// <see cref="ReadPixels"/> copies it back into an image where a picture must be kept.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<RenderTexture> Temporaries = [];
        internal Func<RenderTexture, byte[]?>? PixelReader;
    }

    private static Statics S => Engine.Core.EngineState.Current.RenderTextures;

    private static List<RenderTexture> Temporaries => S.Temporaries;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    /// <summary>The backend's texture handle; 0 until the backend has made it.</summary>
    public uint NativeHandle { get; set; }
    /// <summary>Set by Release; the backend frees the device object and clears the handle.</summary>
    public bool IsReleased { get; private set; }
    /// <summary>Frames rendered into it so far.</summary>
    public int RenderCount { get; internal set; }

    public void Release() => IsReleased = true;

    /// <summary>Reads the picture back (set by the backend; headless it gives transparent pixels).</summary>
    public static Func<RenderTexture, byte[]?>? PixelReader { get => S.PixelReader; set => S.PixelReader = value; }

    /// <summary>Copies the rendered picture into the image (RGBA, top row first), marks it changed.</summary>
    public bool ReadPixels(Engine.UI.Image target)
    {
        var px = PixelReader?.Invoke(this);
        int w = Math.Min(Width, target.Width), h = Math.Min(Height, target.Height);
        if (px == null || px.Length < Width * Height * 4)
        {
            Array.Clear(target.Rgba);
            target.MarkChanged();
            return false;
        }
        for (int y = 0; y < h; y++) Buffer.BlockCopy(px, y * Width * 4, target.Rgba, y * target.Width * 4, w * 4);
        target.MarkChanged();
        return true;
    }

    /// <summary>A target from the shared pool of that size; give it back with ReleaseTemporary.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0)
    {
        for (int i = 0; i < Temporaries.Count; i++)
        {
            var t = Temporaries[i];
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits && !t.IsReleased) { Temporaries.RemoveAt(i); return t; }
        }
        return new RenderTexture(width, height, depthBits) { Name = "temporary" };
    }

    public static void ReleaseTemporary(RenderTexture t)
    {
        if (Temporaries.Count < 16) Temporaries.Add(t); else t.Release();
    }
}
