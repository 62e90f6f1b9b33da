namespace Client.Effect;

public sealed class tagBeAttackEffectData : tagBaseEffectData
{
    public tagBeAttackEffectData() : base(EEffectType.EET_BeAttack) { }
}
