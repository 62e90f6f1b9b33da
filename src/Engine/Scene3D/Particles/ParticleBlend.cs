
namespace Engine.Scene3D.Particles;

/// <summary>How particles mix with what lies behind them: over it by their alpha, or added to it (light, fire, sparks).</summary>
public enum ParticleBlend { Alpha, Additive }
