
/*
 * Names the ways a material can use alpha; GlbWriter maps them to glTF's alphaMode.
 */
namespace Engine.Scene3D.Models;

public enum AlphaMode { Opaque, Mask, Blend }
