namespace Client.Quest;

/// <summary>What an option row of the NPC dialogue calls in the talk NPC's script.</summary>
public enum EOptionType
{
    EOT_None = -1,
    EOT_AcceptQuest = 0,
    EOT_CompleteQuest = 1,
    EOT_ScenarioTalk = 2,
    EOT_ProduceSkillTalk = 3,
    EOT_ServerCtrl = 4,
}
