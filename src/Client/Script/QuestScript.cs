namespace Client.Script;

/// <summary>
/// The NPC side of the script host: calls the hooks of a named script. The talk hooks, which find
/// the script of the NPC being talked to, come with the quest manager.
/// </summary>
public sealed class QuestScript
{
    public void OnTrigger(string scriptFile, int questSerial) =>
        GameScriptMgr.Instance.CreateScript(scriptFile, false, true)?.OnTrigger(questSerial);

    public void OnUse(string scriptFile, int questID) =>
        GameScriptMgr.Instance.CreateScript(scriptFile, false, true)?.OnUse(questID);
}
