namespace Protocol.Records;

/// <summary>A role's feature record inside the server's role messages (fields in wire order).</summary>
public class TFeature
{
    public TFeatureState FeatureState;
    public THiddenState HideState;
    /// <summary>A <see cref="TActionState"/> value.</summary>
    public int ActionState;
    public int GroupColor;
}
