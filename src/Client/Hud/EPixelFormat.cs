/*
 * Numbers fourteen pixel layouts 0 to 13 without gaps; the explicit values hold each number fixed
 * when entries are reordered.
 */
namespace Client.Hud;

/// <summary>Pixel formats of display modes and textures.</summary>
public enum EPixelFormat
{
    EPF_R5G6B5 = 0,
    EPF_R8G8B8 = 1,
    EPF_A1R5G5B5 = 2,
    EPF_A8R8G8B8 = 3,
    EPF_X8R8G8B8 = 4,
    EPF_A8 = 5,
    EPF_A8L8 = 6,
    EPF_A32R32G32B32F = 7,
    EPF_A16R16G16B16F = 8,
    EPF_DXT1 = 9,
    EPF_DXT3 = 10,
    EPF_DXT5 = 11,
    EPF_R16F = 12,
    EPF_R32F = 13,
}
