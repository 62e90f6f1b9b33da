/*
 * Creates a uniquely named folder for each instance and deletes it recursively on Dispose,
 * tolerating an IOException.
 */
namespace TestSupport;

/// <summary>A temporary data folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("gc-test-").FullName.Replace('\\', '/');
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
