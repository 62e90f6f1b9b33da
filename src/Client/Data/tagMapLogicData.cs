using System.Numerics;

namespace Client.Data;

/// <summary>One map of the world: id, scene name, shown name and music; its size once the scene has loaded.</summary>
public sealed class tagMapLogicData
{
    public int ID;
    /// <summary>The scene name.</summary>
    public string Name = "";
    /// <summary>The name shown to the player.</summary>
    public string ViewName = "";
    /// <summary>Width (x) and height (z) in world units, set when the scene has loaded.</summary>
    public Vector2 MapSize;
    public EMapType MapType = EMapType.EMT_Normal;
    public string BaseMusic = "";
    public List<tagMapShowAreaData> vecShowAreaData = [];

    public static implicit operator bool(tagMapLogicData? d) => d is not null;
}
