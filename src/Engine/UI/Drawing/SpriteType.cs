/*
 * Selects the path in SpriteGeometry.Emit; Simple stretches one quad.
 */
namespace Engine.UI.Drawing;

public enum SpriteType { Simple, Sliced, Filled }
