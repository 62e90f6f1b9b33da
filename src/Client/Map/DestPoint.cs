using System.Numerics;
using Engine.UI;

namespace Client.Map;

/// <summary>One blinking destination mark of the maps: its sprite, colour and world x and z.</summary>
public sealed class DestPoint
{
    public bool boOpen;
    public UISprite? DestMarkSprite;
    public Color DestMarkColor = Color.White;
    public Vector2 DestMark;
}
