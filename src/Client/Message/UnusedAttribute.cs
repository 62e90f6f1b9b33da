namespace Client.Message;

/// <summary>A <see cref="GameEventType"/> member kept for its fixed value that nothing broadcasts or listens to.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class UnusedAttribute : Attribute;
