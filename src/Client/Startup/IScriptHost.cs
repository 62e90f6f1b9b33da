namespace Client.Startup;
/// <summary>
/// What the start-up asks of the script host: a first state made on a worker while the patcher
/// works, the record getters compiled while the login window waits, and its start before the tables.
/// </summary>
public interface IScriptHost
{
    void WarmUpInBackground();
    void PrepareRecordGettersInBackground();
    /// <summary>The shared definitions and the quest strings.</summary>
    void Initialize();
}
