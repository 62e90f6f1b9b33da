namespace DevServer.World.Areas;

/// <summary>Every provider of a service, in the order of the areas (none is no fault).</summary>
public sealed class AllNeed<T> : AreaNeed where T : class
{
    private T[] _values = [];

    internal AllNeed() : base(typeof(T)) { }

    public override bool Optional => true;

    internal override bool Many => true;

    public IReadOnlyList<T> Values => Resolved ? _values : throw Early();

    private protected override void Take(IReadOnlyList<object> providers) => _values = [.. providers.Cast<T>()];
}
