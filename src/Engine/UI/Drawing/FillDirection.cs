/*
 * How a Filled sprite grows; SpriteGeometry crops or sweeps accordingly.
 */
namespace Engine.UI.Drawing;

public enum FillDirection { Horizontal, Vertical, Radial360 }
