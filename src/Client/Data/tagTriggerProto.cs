using System.Numerics;

namespace Client.Data;

/// <summary>A quest trigger; only the value type of the skill table's trigger map, which nothing fills.</summary>
public class tagTriggerProto
{
    public string name = "";
    public string map = "";
    public int id;
    public Vector3 pos;
}
