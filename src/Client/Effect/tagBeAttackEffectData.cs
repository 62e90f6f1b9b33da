using System.Numerics;

namespace Client.Effect;

public sealed class tagBeAttackEffectData : tagBaseEffectData
{
    /// <summary>The node's rotation as its template made it: a parked effect played again starts from it.</summary>
    public Quaternion MadeRotation = Quaternion.Identity;

    public tagBeAttackEffectData() : base(EEffectType.EET_BeAttack) { }
}
