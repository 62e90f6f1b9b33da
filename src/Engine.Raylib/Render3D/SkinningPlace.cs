
namespace Engine.Raylib.Render3D;

/// <summary>Where the shader path skins: as the device suits (Auto), in the vertex program, or on worker threads.</summary>
public enum SkinningPlace { Auto, Gpu, Cpu }
