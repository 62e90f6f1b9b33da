namespace Client.Message;

/// <summary>
/// The one payload record a <see cref="GameEventType"/> member carries: every broadcast and every
/// listener of the event uses exactly this type (a <c>CallBack&lt;T&gt;</c> with this T).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class PayloadAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>The declared payload of an event; null for a member marked <see cref="UnusedAttribute"/> or one without a declaration.</summary>
    public static Type? Of(GameEventType eventType) =>
        typeof(GameEventType).GetField(eventType.ToString())?.GetCustomAttributes(typeof(PayloadAttribute), false) is [PayloadAttribute p] ? p.Type : null;
}
