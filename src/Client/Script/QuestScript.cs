using Client.Quest;

namespace Client.Script;

/// <summary>
/// The NPC side of the script host: finds the script of the NPC type being talked to and calls its
/// talk hooks (the option hooks read the talk NPC at call time), or the hooks of a named script.
/// A failing script is logged by the host and leaves every other NPC's script working.
/// </summary>
public sealed class QuestScript
{
    public void OnTalk(int sID)
    {
        if (ScriptOf(sID) is { } s) s.OnTalk();
    }

    public void OnAcceptQuestTalk(int questID, int step) => TalkScript()?.OnAcceptQuestTalk(questID, step);
    public void OnCompleteQuestTalk(int questID, int step) => TalkScript()?.OnCompleteQuestTalk(questID, step);
    public void OnScenarioTalk(int id, int step) => TalkScript()?.OnScenarioTalk(id, step);
    public void OnProduceSkillTalk(int id, int step) => TalkScript()?.OnProduceSkillTalk(id, step);
    public void OnServerCtrlTalk(int id, int step) => TalkScript()?.OnServerCtrlTalk(id, step);

    public void OnTrigger(string scriptFile, int questSerial) =>
        GameScriptMgr.Instance.CreateScript(scriptFile, false, true)?.OnTrigger(questSerial);

    public void OnUse(string scriptFile, int questID) =>
        GameScriptMgr.Instance.CreateScript(scriptFile, false, true)?.OnUse(questID);

    private static GameScript? TalkScript() => ScriptOf(QuestMgr.Instance.GetTalkNPCTypeID());

    private static GameScript? ScriptOf(int npcType)
    {
        string file = QuestData.Instance.GetNPCScriptFile(npcType);
        return file.Length == 0 ? null : GameScriptMgr.Instance.CreateScript(file, false, true);
    }
}
