/*
 * Carries one recorded command of whichever kind; CommandBuffer fills the fields that kind needs
 * and leaves the rest at their defaults.
 */
using System.Numerics;

namespace Engine.Scene3D.Rendering;

public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    RenderTexture? Target = null,
    RenderTexture? Source = null,
    Renderer? Renderer = null,
    Material? Material = null,
    int SubMesh = -1,
    int Pass = -1,
    bool ClearDepth = false,
    bool ClearColor = false,
    Vector4 Color = default);
