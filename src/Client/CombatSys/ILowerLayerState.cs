
namespace Client.CombatSys;

/// <summary>A state of the lower layer (the legs).</summary>
public interface ILowerLayerState<in TRole> : ILayerState<TRole>
{
    void ReplayAni(TRole pRole);
}
