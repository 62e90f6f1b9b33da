using Client.Message;

namespace Client.CombatSys;

/// <summary>Which upper states may start while a lower state is active.</summary>
internal static class UpperAllowed
{
    private static bool In(EUpperState s, params EUpperState[] set) => Array.IndexOf(set, s) >= 0;

    /// <summary>Swimming, walking on water and standing in water.</summary>
    public static bool InWater(EUpperState s) => In(s, EUpperState.Idle, EUpperState.UseItem, EUpperState.Dead, EUpperState.TalkNPC,
        EUpperState.Follow, EUpperState.Dazzy, EUpperState.Lock, EUpperState.Sopor, EUpperState.PickupItem);

    public static bool Floating(EUpperState s) => In(s, EUpperState.Idle, EUpperState.UseItem, EUpperState.Dead,
        EUpperState.Follow, EUpperState.Dazzy, EUpperState.Lock, EUpperState.Sopor, EUpperState.PickupItem);

    /// <summary>Jumping, falling, sliding and sitting: only what overrides the body.</summary>
    public static bool Bound(EUpperState s) => In(s, EUpperState.Idle, EUpperState.Dead, EUpperState.Dazzy, EUpperState.Lock, EUpperState.Sopor);

    /// <summary>A walk of the player's own: anything but being hit; a style action only an upper-body one.</summary>
    public static bool Walking(EUpperState s, tagGameEvent? e) => s switch
    {
        EUpperState.BeAttack => false,
        EUpperState.StyleAction => e is tagPlayPersonalityActEvent { pData.eType: Client.Message.tagPersonAct.EPersonActType.T_Upper },
        _ => true,
    };
}
