/*
 * Tells daily from weekly quests; a field left unset reads as daily.
 */
namespace Client.Quest;

public enum EQuestPeriodic
{
    EQuestPeriodic_DAY = 0,
    EQuestPeriodic_WEEK = 1,
}
