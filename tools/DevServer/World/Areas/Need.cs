namespace DevServer.World.Areas;

/// <summary>A service the area cannot do without: the world does not start when no area provides it.</summary>
public sealed class Need<T> : AreaNeed where T : class
{
    private T? _value;

    internal Need() : base(typeof(T)) { }

    public override bool Optional => false;

    public T Value => Resolved ? _value! : throw Early();

    private protected override void Take(IReadOnlyList<object> providers) => _value = (T)providers[0];
}
