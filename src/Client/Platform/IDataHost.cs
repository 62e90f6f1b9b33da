namespace Client.Platform;
/// <summary>
/// Where the data layer finds and writes its files and writes its log lines: the platform layer,
/// put in as a process port at start-up (<see cref="PlatformInterface.ConnectDataLayer"/>).
/// </summary>
public interface IDataHost
{
    /// <summary>A file under the data folder (lower case, "/" separators).</summary>
    string GetPath(string rel);

    /// <summary>A file under the writable folder.</summary>
    string GetWritePath(string rel);

    void WriteLog(string msg);
}
