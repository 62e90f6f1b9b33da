/*
 * Holds one particle's state as a value, so ParticleSimulation can overwrite a dead slot by plain
 * copying.
 */
using System.Numerics;

namespace Engine.Scene3D.Particles;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public Vector4 Color;
}
