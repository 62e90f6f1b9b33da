namespace Client.Data;

/// <summary>A map model entry of <see cref="MapModelData"/>; no table describes one yet.</summary>
public sealed class tagMapObjectProto
{
}
