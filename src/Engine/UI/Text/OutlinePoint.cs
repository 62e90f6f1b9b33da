
namespace Engine.UI.Text;

/// <summary>One point of a glyph outline in font units. Off-curve points are quadratic controls.</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve, bool ContourEnd);
