namespace Engine.Backend;

/// <summary>A source of device input: the backend's device, or a scripted source in tests.</summary>
public interface IInputBackend
{
    void Poll(IInputSink sink);
}
