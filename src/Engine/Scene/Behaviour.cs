
namespace Engine.Scene;

/// <summary>A component that can be switched on and off on its own.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal override bool EnabledFlag => _enabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken || !GameObject.ActiveInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }
}
