using Client.Frames;
using Client.Map;
using Client.Message;

namespace Client.Quest;

/// <summary>
/// The quest state's part in a stay in the world, until the quest manager takes it over: each map
/// that opens gets its NPC scripts, quest NPC table and trigger markers, and once the local player
/// is ready the NPC mark sets are rebuilt whenever the player (level, skills, items, silver,
/// reputation), the map or the quests change. A
/// change marks the sets stale and the next world frame rebuilds them once, so a burst of changes
/// costs one rebuild and silver, which is announced before it is stored, is read as stored.
/// </summary>
public sealed class QuestWorld
{
    public static QuestWorld Instance => Client.World.WorldSession.Current.QuestWorld ??= new QuestWorld();

    /// <summary>The local player's attributes have come in this stay; until then nothing is rebuilt.</summary>
    public bool m_bLPAttIsOK { get; private set; }
    private bool _stale;

    public void Initialize()
    {
        m_bLPAttIsOK = false;
        _stale = false;
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LPAttrInit, OnLPAttrInit);
        TGameMessage.AddListener<tagUpdateLPLevel>(GameEventType.LPLevelUpdate, OnLevel);
        TGameMessage.AddListener<tagRoleSilverChange>(GameEventType.Bag_Silver, OnSilver);
        // What the accept test reads of the player: its skills and the items it holds; and its reputation.
        TGameMessage.AddListener<tagUpdateLPSkillEvent>(GameEventType.LPSkillChangeEvent, OnSkill);
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnItem);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.ReputeChange, OnRepute);
    }

    /// <summary>Asks for a rebuild of the mark sets at the next world frame (after a quest is accepted, completed or given up).</summary>
    public void MarkStale() => _stale = m_bLPAttIsOK;

    public void Update()
    {
        if (!_stale) return;
        _stale = false;
        QuestQuery.Instance.UpdateQuest();
    }

    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        QuestQuery.Instance.Reset();
        QuestData.Instance.Reset();
        m_bLPAttIsOK = false;
        _stale = false;
    }

    private void OnOpenMap(tagGameEvent e)
    {
        var q = QuestQuery.Instance;
        QuestData.Instance.LoadNPCScriptFile(MapMgr.Instance.GetCurMapName());
        q.BuildMapQuestNPCs();
        // The quest NPC list's rows for this map's quest givers, made behind the loading screen.
        (GameFrameMgr.Instance.GetFrame(GameFrameType.QuestNPCFrame) as QuestNPCFrame)?.PrepareRows();
        q.UpdateTriggerEffect();
        MarkStale();
    }

    private void OnLPAttrInit(tagGameEvent e)
    {
        if (m_bLPAttIsOK) return;
        m_bLPAttIsOK = true;
        QuestQuery.Instance.UpdateQuest();
    }

    private void OnLevel(tagUpdateLPLevel e) => MarkStale();
    // The attributes message tells the silver with every change of life: the same silver changes nothing the quests read.
    private void OnSilver(tagRoleSilverChange e)
    {
        if (e.nInc != 0) MarkStale();
    }
    private void OnSkill(tagUpdateLPSkillEvent e) => MarkStale();
    private void OnItem(tagUpdateLPItemEvent e) => MarkStale();
    private void OnRepute(tagGameEvent e) => MarkStale();
}
