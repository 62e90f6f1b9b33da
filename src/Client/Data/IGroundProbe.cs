using System.Numerics;

namespace Client.Data;
/// <summary>The scene's ray cast the zone map's marks stand on.</summary>
public interface IGroundProbe
{
    /// <summary>A ray straight down from origin over range against the layers of mask; the hit's height when it hits.</summary>
    bool CastDown(Vector3 origin, float range, int layerMask, out float hitHeight);
}
