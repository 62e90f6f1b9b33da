/*
 * Switches the scene pick decal on or off; it carries no point to place it at.
 */
namespace Client.Message;

/// <summary>Carried by ShowScenePickDecalEvent.</summary>
public class tagShowScenePickDecalEvent : tagGameEvent
{
    public bool bShow;
}
