/*
 * Selects the gain formula in AudioRolloff.Evaluate, where Logarithmic takes the default branch.
 */
namespace Engine.Audio;

public enum AudioRolloffMode : byte { Logarithmic, Linear, Custom }
