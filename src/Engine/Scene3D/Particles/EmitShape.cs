
/*
 * Selects where ParticleSimulation.Emit places a new particle and which way it heads.
 */
namespace Engine.Scene3D.Particles;

public enum EmitShape { Point, Sphere, Cone, Box, Mesh }
