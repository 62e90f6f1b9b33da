/*
 * Numbers the states TFeature.ActionState carries as a plain int.
 */
namespace Protocol.Records;

public enum TActionState
{
    as_free = 0,
    as_ice = 1,
    as_stun = 2,
    as_blind = 3,
    as_lock = 4,
    as_chill = 5,
    as_slow = 6,
    as_repel = 7,
    as_fear = 8,
    as_max = 9,
}
