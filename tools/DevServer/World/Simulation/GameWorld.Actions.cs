using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>
/// Sitting and jumping: the style action "sit" toggles a living player between sitting and standing
/// (the others see it as a feature change, and a move stands it up first); a jump from a spot the
/// player may stand on is shown to the others.
/// </summary>
public sealed partial class GameWorld
{
    /// <summary>The style action that sits a standing player down and stands a seated one up.</summary>
    public const int SitAction = 114;
    /// <summary>The style action of the combat stance: a seated player stands up, a standing one takes or leaves the stance.</summary>
    public const int StanceAction = 113;

    private readonly HashSet<int> _sitting = [];
    private readonly tagNS_SyncJump _jump = new() { PacketCommand = (short)ServerMessage.SM_ROLEJUMP };

    public bool IsSitting(int roleId) => _sitting.Contains(roleId);

    private void StyleAction(PlayerEntity p, int actionId)
    {
        if (p.State != PlayerState.InWorld) return;
        if (actionId == StanceAction) { ToggleStance(p); return; }
        if (actionId != SitAction) { Log($"role {p.Id} played style action {actionId}, which the world does not show; ignored"); return; }
        if (_sitting.Contains(p.Id)) { StandUp(p); return; }
        if (p.Dead) { Log($"role {p.Id} tried to sit down dead; ignored"); return; }
        FlushMove(p);
        _sitting.Add(p.Id);
        p.Stance = false;
        Tell(p, FeatureRecord(p, TFeatureState.wfs_sitdown, 0, 0));
    }

    private void ToggleStance(PlayerEntity p)
    {
        if (_sitting.Contains(p.Id)) { StandUp(p); return; }
        if (p.Dead) { Log($"role {p.Id} took the combat stance dead; ignored"); return; }
        p.Stance = !p.Stance;
        Tell(p, FeatureRecord(p, p.Stance ? TFeatureState.wfs_care : TFeatureState.wfs_normal, 0, 0));
    }

    private void StandUp(PlayerEntity p)
    {
        if (!_sitting.Remove(p.Id)) return;
        Tell(p, FeatureRecord(p, TFeatureState.wfs_normal, 0, 0));
    }

    private void Jump(PlayerEntity p, Vector3 from, Vector3 dir)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role jumped"); return; }
        if (!Finite(dir)) { Log($"role {p.Id} jumped in no direction {dir}; ignored"); return; }
        // A walk of this tick goes out ahead of the jump; the jump's own start is no walk.
        FlushMove(p);
        if (!Accept(p, from, "jump")) return;
        p.MovePending = false;
        StandUp(p);
        _jump.RoleID = p.Id;
        _jump.srcPos = p.Pos;
        _jump.dir = dir;
        _jump.curTime = 0;
        _jump.fXZSpeed = Rules.PlayerXZSpeed;
        _jump.fYSpeed = 0;
        Relay(p, _jump);
    }
}
