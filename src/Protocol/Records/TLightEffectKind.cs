/*
 * Numbers the light effect kinds, with lek_none as the default 0.
 */
namespace Protocol.Records;

public enum TLightEffectKind
{
    lek_none = 0,
    lek_follow = 1,
    lek_future = 2,
    lek_keep = 3,
    lek_stop = 4,
}
