/*
 * Receives the code of a clip event as playback passes it.
 */
namespace Engine.Scene3D.Animation;

public delegate void ClipEventHandler(string code);
