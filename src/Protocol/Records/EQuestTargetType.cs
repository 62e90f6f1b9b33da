/*
 * Kinds of quest target, with zero standing for none.
 */
namespace Protocol.Records;

public enum EQuestTargetType
{
    EQTT_NULL = 0,
    EQTT_Kill = 1,
    EQTT_Collect = 2,
    EQTT_NPCTalk = 3,
    EQTT_Invest = 4,
}
