
/*
 * Tells ParticleSimulation.Stop whether living particles play out or vanish at once.
 */
namespace Engine.Scene3D.Particles;

public enum StopBehavior { StopEmitting, StopEmittingAndClear }
