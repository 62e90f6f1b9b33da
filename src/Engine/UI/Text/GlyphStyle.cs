/*
 * Gives each text style its own bit, so styles combine freely.
 */
namespace Engine.UI.Text;

[Flags]
public enum GlyphStyle : byte { None = 0, Bold = 1, Italic = 2, Underline = 4, Strike = 8 }
