
namespace Engine.Raylib;

/// <summary>The windowing layer's action codes: release 0, press 1, repeat 2.</summary>
public enum WindowAction { Release = 0, Press = 1, Repeat = 2 }
