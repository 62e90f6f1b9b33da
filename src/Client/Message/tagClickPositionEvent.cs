/*
 * Names a spot by map ID, x and z; no height is carried.
 */
namespace Client.Message;

/// <summary>Carried by ChatEvent_Position.</summary>
public class tagClickPositionEvent : tagGameEvent
{
    public int mapID;
    public float x;
    public float z;
}
