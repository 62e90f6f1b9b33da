namespace DevServer.World.Areas;

/// <summary>A service the area uses when the world has it and does without otherwise.</summary>
public sealed class OptionalNeed<T> : AreaNeed where T : class
{
    private T? _value;

    internal OptionalNeed() : base(typeof(T)) { }

    public override bool Optional => true;

    /// <summary>The provider, or null in a world without one.</summary>
    public T? Value => Resolved ? _value : throw Early();

    private protected override void Take(IReadOnlyList<object> providers) => _value = providers.Count > 0 ? (T)providers[0] : null;
}
