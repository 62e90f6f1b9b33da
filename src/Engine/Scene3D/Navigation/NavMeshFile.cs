using System.Numerics;

namespace Engine.Scene3D.Navigation;

/// <summary>
/// The baked navigation mesh as stored in a bundle: "NAVM", version 1, vertex count, triangle
/// count, the vertices (3 floats), the triangles (3 int32) and one area byte per triangle, little-endian.
/// </summary>
public static class NavMeshFile
{
    private const uint Magic = 0x4D56414E; // "NAVM"
    private const int Version = 1;

    public static byte[] Write(NavMesh mesh)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Magic); w.Write(Version);
        w.Write(mesh.Vertices.Length); w.Write(mesh.TriangleCount);
        foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        foreach (var i in mesh.Triangles) w.Write(i);
        w.Write(mesh.Areas);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Null, with a log line, for data that is not a whole, consistent mesh.</summary>
    public static NavMesh? TryRead(byte[] data, string name)
    {
        try
        {
            var r = new BinaryReader(new MemoryStream(data, false));
            if (data.Length < 16 || r.ReadUInt32() != Magic || r.ReadInt32() != Version) throw new InvalidDataException("not a navigation mesh");
            int nv = r.ReadInt32(), nt = r.ReadInt32();
            if (nv < 0 || nt < 0 || (long)nv * 12 + (long)nt * 13 + 16 != data.Length) throw new InvalidDataException("sizes do not match the data");
            var v = new Vector3[nv];
            for (int i = 0; i < nv; i++)
            {
                v[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(v[i].X) || !float.IsFinite(v[i].Y) || !float.IsFinite(v[i].Z)) throw new InvalidDataException("vertex is not a number");
            }
            var t = new int[nt * 3];
            for (int i = 0; i < t.Length; i++) t[i] = r.ReadInt32();
            var areas = r.ReadBytes(nt);
            foreach (var a in areas) if (a > 31) throw new InvalidDataException("area out of range");
            return new NavMesh(v, t, areas);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
        {
            Core.Log.Error($"Failed to read navigation mesh {name}: {e.Message}");
            return null;
        }
    }
}
