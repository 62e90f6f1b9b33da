namespace Protocol.Link;

/// <summary>Marker attribute; nothing reads it.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class NetNewAttribute : Attribute { }
