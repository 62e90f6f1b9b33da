
/*
 * Row by row order: value / 3 is the row, value % 3 the column.
 */
namespace Engine.UI;

public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
