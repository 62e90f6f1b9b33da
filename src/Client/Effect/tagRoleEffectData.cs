/*
 * Fixes the effect type to EET_Role; everything else is inherited.
 */
namespace Client.Effect;

public sealed class tagRoleEffectData : tagBaseEffectData
{
    public tagRoleEffectData() : base(EEffectType.EET_Role) { }
}
