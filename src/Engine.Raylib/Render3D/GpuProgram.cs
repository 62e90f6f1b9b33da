/*
 * Wraps one linked GLSL program so that its uniforms can be set by name. Load creates the
 * instance, and each Set overload gets its location through Location's cache, then hands the value
 * to Rlgl. Uniform writes go to whichever program is bound, so the caller must enable Id before
 * calling Set.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Render3D;

/// <summary>A linked GLSL program and the uniform locations it is driven through.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public uint Id { get; private set; }

    private GpuProgram(uint id) { Id = id; }

    /// <summary>Compiles and links; null when the driver refuses (raylib then hands back its default program).</summary>
    public static GpuProgram? Load(string vertex, string fragment)
    {
        uint id;
        // The driver reads C strings, so each source needs its own terminating zero, and both stay
        // pinned during the call.
        fixed (byte* vs = System.Text.Encoding.UTF8.GetBytes(vertex + "\0"))
        fixed (byte* fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0"))
            id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        return new GpuProgram(id);
    }

    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        fixed (byte* p = System.Text.Encoding.ASCII.GetBytes(name + "\0")) loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
        // A missing uniform is cached as -1 too, so the driver is asked once per name and Set
        // skips it from then on.
        _locations[name] = loc;
        return loc;
    }

    /// <summary>
    /// Type codes that Rlgl.SetUniform expects; two-component vectors pass 1 directly.
    /// </summary>
    private const int Float = 0, Vec3 = 2, Vec4 = 3, Int = 4;

    public void Set(string name, float v) { int l = Location(name); if (l >= 0) Rlgl.SetUniform(l, &v, Float, 1); }
    public void Set(string name, int v) { int l = Location(name); if (l >= 0) Rlgl.SetUniform(l, &v, Int, 1); }
    public void Set(string name, Vector3 v) { int l = Location(name); if (l >= 0) Rlgl.SetUniform(l, &v, Vec3, 1); }
    public void Set(string name, Vector2 v) { int l = Location(name); if (l >= 0) Rlgl.SetUniform(l, &v, 1, 1); }
    public void Set(string name, Vector4 v) { int l = Location(name); if (l >= 0) Rlgl.SetUniform(l, &v, Vec4, 1); }
    public void Set(string name, ReadOnlySpan<Vector3> v)
    {
        int l = Location(name);
        // The count is in vectors, not floats: four lights send 4, not 12.
        if (l >= 0 && v.Length > 0) fixed (Vector3* p = v) Rlgl.SetUniform(l, p, Vec3, v.Length);
    }
    public void Set(string name, ReadOnlySpan<Vector4> v)
    {
        int l = Location(name);
        if (l >= 0 && v.Length > 0) fixed (Vector4* p = v) Rlgl.SetUniform(l, p, Vec4, v.Length);
    }

    /// <summary>A row-vector matrix (System.Numerics) as the column-vector mat4 GLSL multiplies from the left.</summary>
    public void Set(string name, in Matrix4x4 m) { int l = Location(name); if (l >= 0) Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(m)); }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadShaderProgram(Id);
        // Zeroing the id makes a second Dispose do nothing.
        Id = 0;
    }
}
