using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>
/// Replays the UI's draw list on the window: one textured quad run per batch, with the batch's clip
/// as a scissor rectangle. Images and glyph pages become textures on first use and are uploaded
/// again when their version changes (glyph pages only in the rows that changed). An image no draw
/// has used for a while (the last map's loading picture or minimap) is unloaded and forgotten, so
/// neither its pixels nor its texture outlive the widgets that showed it.
/// </summary>
public sealed class RaylibUIDrawer : IDisposable
{
    private sealed class Entry { public Texture2D Tex; public int Version = -1; public long LastDraw; public int RowsUploaded; }
    private readonly Dictionary<object, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>Draws an image may go unused before its texture is unloaded (a few seconds of frames).</summary>
    public int UnusedDrawsBeforeUnload { get; set; } = 240;
    private long _draws;

    /// <summary>Textures held (images and glyph pages), for the benchmarks.</summary>
    public int TextureCount => _textures.Count;
    private Texture2D _white;
    private bool _haveWhite;
    // Glyph page rows converted for upload, a strip at a time.
    private byte[] _rgba = [];
    private const int StripRows = 32;

    /// <summary>Connects the UI clipboard to the system's.</summary>
    public static unsafe void UseSystemClipboard()
    {
        EngineUIInput.ClipboardGet = () =>
        {
            sbyte* p = RL.GetClipboardText();
            return p == null ? "" : new string(p);
        };
        EngineUIInput.ClipboardSet = s =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s + "\0");
            fixed (byte* b = bytes) RL.SetClipboardText((sbyte*)b);
        };
    }

    public void Draw(UIDrawList list)
    {
        _draws++;
        if ((_draws & 63) == 0) UnloadUnused();
        var verts = list.Vertices;
        if (verts.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        ClipRect current = ClipRect.None;
        bool scissor = false;
        foreach (ref readonly var b in list.Batches)
        {
            if (b.Clip != current)
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor) { RL.EndScissorMode(); scissor = false; }
                current = b.Clip;
                if (current != ClipRect.None)
                {
                    if (current.IsEmpty) continue;
                    RL.BeginScissorMode((int)current.X, (int)current.Y, (int)MathF.Ceiling(current.Width), (int)MathF.Ceiling(current.Height));
                    scissor = true;
                }
            }
            var tex = TextureFor(b.Texture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = b.FirstVertex; i < b.FirstVertex + b.VertexCount; i += 4)
            {
                // Counter-clockwise on screen, the order the batch expects.
                Vert(verts[i]); Vert(verts[i + 3]); Vert(verts[i + 2]); Vert(verts[i + 1]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) RL.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vert(in UIVertex v)
    {
        uint c = v.Color;
        Rlgl.Color4ub((byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)(c >> 24));
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private unsafe Texture2D TextureFor(object? key)
    {
        if (key == null)
        {
            if (!_haveWhite)
            {
                byte* px = stackalloc byte[] { 255, 255, 255, 255 };
                var img = new Raylib_cs.Image { Data = px, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _white = RL.LoadTextureFromImage(img);
                _haveWhite = true;
            }
            return _white;
        }
        // A camera's target is the 3D renderer's texture, drawn as it stands (no copy, nothing kept here).
        if (key is Engine.Scene3D.Rendering.RenderTexture rt)
            return rt.NativeHandle == 0 || rt.IsReleased ? TextureFor(null)
                : new Texture2D { Id = rt.NativeHandle, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!_textures.TryGetValue(key, out var e)) { e = new Entry(); _textures[key] = e; }
        e.LastDraw = _draws;
        switch (key)
        {
            case Engine.UI.Image im when im.Version != e.Version:
                fixed (byte* p = im.Rgba)
                {
                    if (e.Version < 0) e.Tex = Load(p, im.Width, im.Height);
                    else RL.UpdateTexture(e.Tex, p);
                }
                e.Version = im.Version;
                break;
            case GlyphAtlas.Page page when page.Version != e.Version:
                UploadPage(page, e);
                break;
        }
        return e.Tex;
    }

    private static unsafe Texture2D Load(byte* rgba, int w, int h)
    {
        var img = new Raylib_cs.Image { Data = rgba, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = RL.LoadTextureFromImage(img);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    // Coverage becomes white with that alpha, so the vertex colour tints the glyphs. A page is
    // made without pixels and only its rows from the top down to the last glyph's (and the row
    // below, which filtering reads) are ever uploaded: glyphs fill a page shelf by shelf from the
    // top, so no quad samples a row below those, and a first upload is a few rows, not the page.
    private unsafe void UploadPage(GlyphAtlas.Page page, Entry e)
    {
        int size = page.Size;
        if (e.Version < 0)
        {
            const PixelFormat rgba = PixelFormat.UncompressedR8G8B8A8;
            var t = new Texture2D { Id = Rlgl.LoadTexture(null, size, size, rgba, 1), Width = size, Height = size, Mipmaps = 1, Format = rgba };
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            e.Tex = t;
            e.RowsUploaded = 0;
        }
        // Rows above the uploaded ones that changed, from the one above them (filtering reads it),
        // and any not uploaded yet down to the row below the last change.
        int top = Math.Min(Math.Max(0, page.DirtyTop - 1), e.RowsUploaded);
        int bottom = Math.Min(size, Math.Max(page.DirtyBottom + 1, top));
        // In strips of a fixed height through one buffer: new glyphs at sizes not drawn before (a
        // hit number growing) would otherwise make a larger buffer each time their rows reach lower.
        if (_rgba.Length < size * StripRows * 4) _rgba = new byte[size * StripRows * 4];
        int stripRows = _rgba.Length / (size * 4);
        var src = page.Pixels;
        for (int y = top; y < bottom; y += stripRows)
        {
            int rows = Math.Min(stripRows, bottom - y);
            // Little-endian RGBA: white in the colour bytes, the coverage in the alpha byte.
            var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_rgba.AsSpan(0, size * rows * 4));
            for (int i = 0, s = y * size; i < dst.Length; i++, s++)
                dst[i] = 0x00FFFFFFu | (uint)src[s] << 24;
            fixed (byte* p = _rgba) RL.UpdateTextureRec(e.Tex, new Rectangle(0, y, size, rows), p);
        }
        if (bottom > top) e.RowsUploaded = Math.Max(e.RowsUploaded, bottom);
        page.MarkUploaded();
        e.Version = page.Version;
    }

    // Glyph pages stay: they are few, and one uploaded again would need all its rows.
    private void UnloadUnused()
    {
        long before = _draws - UnusedDrawsBeforeUnload;
        foreach (var (key, e) in _textures)
        {
            if (e.LastDraw >= before || key is not Engine.UI.Image) continue;
            if (e.Version >= 0) RL.UnloadTexture(e.Tex);
            _textures.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) if (e.Version >= 0) RL.UnloadTexture(e.Tex);
        _textures.Clear();
        if (_haveWhite) RL.UnloadTexture(_white);
        _haveWhite = false;
    }
}
