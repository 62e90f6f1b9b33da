using Client.Net;

namespace Client.CombatSys.FSM_RP.Handler;

/// <summary>A message held back until its attacker's animation reaches the hit, with the time it came.</summary>
public sealed class HeldCmd<T>(int recvTime, T cmd) where T : tagNetCmd
{
    public readonly int recvTime = recvTime;
    public readonly T cmd = cmd;
}
