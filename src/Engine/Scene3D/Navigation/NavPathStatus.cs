
/*
 * Names the outcomes of a path search: complete, partial or invalid.
 */
namespace Engine.Scene3D.Navigation;

public enum NavPathStatus { Complete, Partial, Invalid }
