using System.Numerics;

namespace Client.Quest;

/// <summary>One NPC type of the current map and where its spawn rows stand, in file order.</summary>
public sealed class tagMapNPCInfo
{
    public int dwObjID;
    public readonly List<Vector3> vPos = [];
}
