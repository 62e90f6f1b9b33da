namespace Engine.Core;

/// <summary>An operation finished by its owner's code (useful for loaders and tests).</summary>
public sealed class ManualAsyncOperation : AsyncOperation
{
    public void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);
    public void Finish() => Complete();
}
