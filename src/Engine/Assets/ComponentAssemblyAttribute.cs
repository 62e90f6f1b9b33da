namespace Engine.Assets;

/// <summary>
/// Marks an assembly whose public component classes templates may name: the registry scans it once,
/// when it is loaded or at the first lookup, whichever comes later.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ComponentAssemblyAttribute : Attribute { }
