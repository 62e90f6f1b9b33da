
namespace Client.CombatSys;

/// <summary>A state beside the layers; a closed one is passed over.</summary>
public interface IGlobalLayerState<in TRole> : ILayerState<TRole>
{
    bool IsClosed();
}
