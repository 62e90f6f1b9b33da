namespace Engine.UI.Drawing;

/// <summary>
/// The UI's drawing for one frame: quads (four vertices each, clockwise from the top-left) grouped
/// into batches. Built headless by the UI root in depth order; a backend only replays it.
/// Buffers are kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _v = new UIVertex[1024];
    private UIDrawBatch[] _b = new UIDrawBatch[64];

    public int VertexCount { get; private set; }
    public int BatchCount { get; private set; }
    public ReadOnlySpan<UIVertex> Vertices => _v.AsSpan(0, VertexCount);
    public ReadOnlySpan<UIDrawBatch> Batches => _b.AsSpan(0, BatchCount);

    private object? _tex;
    private ClipRect _clip = ClipRect.None;

    public void Clear()
    {
        VertexCount = 0;
        BatchCount = 0;
        _tex = null;
        _clip = ClipRect.None;
    }

    public void SetClip(ClipRect clip) => _clip = clip;
    public ClipRect Clip => _clip;

    /// <summary>Adds an axis-aligned quad in screen pixels.</summary>
    public void Quad(object? texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint color)
    {
        if ((color >> 24) == 0 || _clip.IsEmpty) return;
        // Fully clipped quads cost nothing downstream.
        if (x1 <= _clip.X || x0 >= _clip.X + _clip.Width || y1 <= _clip.Y || y0 >= _clip.Y + _clip.Height) return;
        Begin(texture);
        if (VertexCount + 4 > _v.Length) Array.Resize(ref _v, _v.Length * 2);
        ref var b = ref _b[BatchCount - 1];
        int i = VertexCount;
        _v[i] = new UIVertex { X = x0, Y = y0, U = u0, V = v0, Color = color };
        _v[i + 1] = new UIVertex { X = x1, Y = y0, U = u1, V = v0, Color = color };
        _v[i + 2] = new UIVertex { X = x1, Y = y1, U = u1, V = v1, Color = color };
        _v[i + 3] = new UIVertex { X = x0, Y = y1, U = u0, V = v1, Color = color };
        VertexCount += 4;
        b.VertexCount += 4;
    }

    /// <summary>Adds a general quad (four corners, clockwise from the top-left), for skewed glyphs and fill sweeps.</summary>
    public void Quad(object? texture, in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d)
    {
        if (_clip.IsEmpty) return;
        Begin(texture);
        if (VertexCount + 4 > _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[VertexCount] = a; _v[VertexCount + 1] = b; _v[VertexCount + 2] = c; _v[VertexCount + 3] = d;
        VertexCount += 4;
        _b[BatchCount - 1].VertexCount += 4;
    }

    private void Begin(object? texture)
    {
        if (BatchCount > 0 && ReferenceEquals(_tex, texture) && _b[BatchCount - 1].Clip == _clip) return;
        if (BatchCount == _b.Length) Array.Resize(ref _b, _b.Length * 2);
        _b[BatchCount++] = new UIDrawBatch { Texture = texture, Clip = _clip, FirstVertex = VertexCount };
        _tex = texture;
    }
}
