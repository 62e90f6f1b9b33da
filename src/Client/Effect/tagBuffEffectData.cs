/*
 * Adds a buff id, -1 until assigned, to an effect typed EET_Buff.
 */
namespace Client.Effect;

public sealed class tagBuffEffectData : tagBaseEffectData
{
    public int dwBuffID = -1;

    public tagBuffEffectData() : base(EEffectType.EET_Buff) { }
}
