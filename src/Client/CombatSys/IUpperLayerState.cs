
namespace Client.CombatSys;

/// <summary>A state of the upper layer (the hands), which decides what the lower layer may show.</summary>
public interface IUpperLayerState<in TRole> : ILayerState<TRole>
{
    bool IfCanPlayLowerAni();
    bool IfLowerCanSetYaw();
}
