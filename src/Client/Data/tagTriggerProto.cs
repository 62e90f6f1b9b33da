using System.Numerics;

namespace Client.Data;

/// <summary>A quest trigger of the quest trigger file (also the value type of the skill table's trigger map, which nothing fills).</summary>
public class tagTriggerProto
{
    public string name = "";
    public string map = "";
    public int id;
    public Vector3 pos;
}
