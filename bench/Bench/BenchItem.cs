using System.Numerics;

namespace Bench;

// A server record with a list of nested records, for the serializer comparison.
public class BenchItem
{
    public int TypeID;
    public int Count;
    public byte Pos;
    public string Name = "";
    public Vector3 Where;
}
