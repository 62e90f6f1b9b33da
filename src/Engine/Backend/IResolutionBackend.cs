namespace Engine.Backend;

/// <summary>
/// Optional for a window backend: applies a resolution change asked for through Screen.SetResolution.
/// The host calls it once per request, at the end of the frame.
/// </summary>
public interface IResolutionBackend
{
    void ApplyResolution(int width, int height, bool fullScreen);
}
