/*
 * Forwards the start-up's calls to GameScriptMgr: the two background steps are static there, while
 * Initialize runs on its shared Instance.
 */
using Client.Startup;

namespace Client.Script;
/// <summary>The script host as the start-up starts it.</summary>
public sealed class ScriptHost : IScriptHost
{
    public static readonly ScriptHost Instance = new();

    public void WarmUpInBackground() => GameScriptMgr.WarmUpInBackground();
    public void PrepareRecordGettersInBackground() => GameScriptMgr.PrepareRecordGettersInBackground();
    public void Initialize() => GameScriptMgr.Instance.Initialize();
}
