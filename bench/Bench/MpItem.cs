using System.Numerics;
using MemoryPack;

namespace Bench;

[MemoryPackable]
public partial class MpItem { public int TypeID; public int Count; public byte Pos; public string Name = ""; public Vector3 Where; }
