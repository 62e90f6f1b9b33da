namespace Engine.Core;

/// <summary>Base of the objects a resumable task can yield to wait on.</summary>
public abstract class YieldInstruction { }
