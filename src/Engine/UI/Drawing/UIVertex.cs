namespace Engine.UI.Drawing;

/// <summary>A vertex of the UI in screen pixels (y down) with texture coordinates from 0 to 1.</summary>
public struct UIVertex
{
    public float X, Y, U, V;
    public uint Color; // 0xAARRGGBB
}
