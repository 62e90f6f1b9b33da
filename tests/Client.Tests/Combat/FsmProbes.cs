/*
 * Replaces the local player's states and handlers by probes that only write a line for what the
 * machine calls on them. Probes built on the same log share one list, so a test can check the
 * order of calls across layers and not just within one. Where the machine asks a question, the
 * probe answers from a public field or a constructor argument that the test sets. The overrides do
 * not call their base, so the real effects of those calls do not take place.
 */
using Client.CombatSys;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>States and handlers that write what the machine asks of them into one shared log.</summary>
internal sealed class FsmLog
{
    public readonly List<string> Lines = [];
    public void Add(string line) => Lines.Add(line);
    /// <summary>
    /// Copies before clearing, so the returned array stays whole while the log starts again for the
    /// next step.
    /// </summary>
    public string[] Take() { var a = Lines.ToArray(); Lines.Clear(); return a; }

    /// <summary>
    /// Reduces an argument to its kind, which keeps expected lines short. The base type tagNetCmd
    /// gives cmd, and anything else that is not null counts as evt. Both Active overloads log a
    /// null alike, so such a line does not tell which was called.
    /// </summary>
    internal static string Arg(object? o) => o switch { null => "null", tagNetCmd => "cmd", _ => "evt" };
}

/// <summary>
/// The name begins each line, so several probes of this class can share a log and still be told
/// apart.
/// </summary>
internal sealed class LowerProbe(FsmLog log, string name) : LowerState_LP
{
    /// <summary>
    /// Scripted answers to the machine's questions. They start as true, so a test sets only the
    /// refusal it is about.
    /// </summary>
    public bool AllowUpper = true, AllowLower = true;
    public override void Active(tagGameEvent? e, LocalPlayer r, tagPreState? p) => log.Add($"{name}.Active({FsmLog.Arg(e)})");
    public override void Active(tagNetCmd? c, LocalPlayer r, tagPreState? p) => log.Add($"{name}.Active({FsmLog.Arg(c)})");
    public override void OnExit() => log.Add($"{name}.OnExit");
    public override void ReplayAni(LocalPlayer r) => log.Add($"{name}.ReplayAni");
    public override void Update(LocalPlayer r) => log.Add($"{name}.Update");
    public override void OnGameEvent(tagGameEvent e) => log.Add($"{name}.OnGameEvent");
    public override void OnNetCmd(tagNetCmd c) => log.Add($"{name}.OnNetCmd");
    /// <summary>
    /// The question is logged before the answer is given, so a refused change still leaves a line.
    /// </summary>
    public override bool IfCanChange2UpperState(EUpperState s, tagGameEvent? e) { log.Add($"{name}.IfCanUpper({s})"); return AllowUpper; }
    public override bool IfCanChange2LowerState(ELowerState s, tagGameEvent? e) { log.Add($"{name}.IfCanLower({s})"); return AllowLower; }
    public override void OnChangeUpperState(EUpperState s) => log.Add($"{name}.OnChangeUpperState({s})");
}

/// <summary>
/// Left unsealed, with the log and name open to subclasses, so a test can derive a probe that
/// overrides more.
/// </summary>
internal class UpperProbe(FsmLog log, string name) : UpperState_LP
{
    /// <summary>
    /// PlayLower and SetYaw answer for the lower layer's animation and facing; the other two decide
    /// changes of state.
    /// </summary>
    public bool AllowUpper = true, AllowLower = true, PlayLower = true, SetYaw = true;
    protected readonly FsmLog Log = log;
    protected readonly string Name = name;
    public override void Active(tagGameEvent? e, LocalPlayer r) => Log.Add($"{Name}.Active({FsmLog.Arg(e)})");
    public override void Active(tagNetCmd? c, LocalPlayer r) => Log.Add($"{Name}.Active({FsmLog.Arg(c)})");
    public override void OnExit() => Log.Add($"{Name}.OnExit");
    public override void Update(LocalPlayer r) => Log.Add($"{Name}.Update");
    public override void OnGameEvent(tagGameEvent e) => Log.Add($"{Name}.OnGameEvent");
    public override void OnNetCmd(tagNetCmd c) => Log.Add($"{Name}.OnNetCmd");
    public override bool IfCanChange2UpperState(EUpperState s, tagGameEvent? e) { Log.Add($"{Name}.IfCanUpper({s})"); return AllowUpper; }
    public override bool IfCanChange2LowerState(ELowerState s, tagGameEvent? e) { Log.Add($"{Name}.IfCanLower({s})"); return AllowLower; }
    public override void OnChangeLowerState(ELowerState s, tagGameEvent? e) => Log.Add($"{Name}.OnChangeLowerState({s})");
    /// <summary>
    /// This answer and the next are given without a log line, so asking them does not disturb an
    /// expected sequence.
    /// </summary>
    public override bool IfCanPlayLowerAni() => PlayLower;
    public override bool IfLowerCanSetYaw() => SetYaw;
}

/// <summary>
/// Derives from the dead state, so it fits where the machine needs that type. The extra Active
/// overload logs whether the death clip is to be played; members not overridden here keep the dead
/// state's own behaviour.
/// </summary>
internal sealed class DeadProbe(FsmLog log) : UpperStateDead_LP
{
    public override void Active(bool bPlayAni, LocalPlayer r) => log.Add($"Dead.Active({bPlayAni})");
    public override void Active(tagGameEvent? e, LocalPlayer r) => log.Add($"Dead.Active({FsmLog.Arg(e)})");
    public override void Active(tagNetCmd? c, LocalPlayer r) => log.Add($"Dead.Active({FsmLog.Arg(c)})");
    public override void OnExit() => log.Add("Dead.OnExit");
}

/// <summary>
/// Entered with the role alone, so its Active line has no argument in brackets, unlike those of the
/// upper and lower probes.
/// </summary>
internal sealed class ActionProbe(FsmLog log, string name) : ActionState_LP
{
    public bool AllowUpper = true, AllowLower = true;
    public override void Active(LocalPlayer r) => log.Add($"{name}.Active");
    public override void OnExit() => log.Add($"{name}.OnExit");
    public override void Update(LocalPlayer r) => log.Add($"{name}.Update");
    public override void OnGameEvent(tagGameEvent e) => log.Add($"{name}.OnGameEvent");
    public override void OnNetCmd(tagNetCmd c) => log.Add($"{name}.OnNetCmd");
    public override bool IfCanChange2UpperState(EUpperState s, tagGameEvent? e) { log.Add($"{name}.IfCanUpper({s})"); return AllowUpper; }
    public override bool IfCanChange2LowerState(ELowerState s, tagGameEvent? e) { log.Add($"{name}.IfCanLower({s})"); return AllowLower; }
}

/// <summary>A global state that opens itself on entry, as the real ones do.</summary>
internal sealed class GlobalProbe(FsmLog log, string name) : GlobalState_LP
{
    /// <summary>
    /// The inverse of the base's closed flag; a test can open the state without an entry line in
    /// the log.
    /// </summary>
    public bool Open { get => !m_bClosed; set => m_bClosed = !value; }
    /// <summary>
    /// Clears the closed flag itself. No method here sets it again, so the state stays open until a
    /// test or the machine closes it.
    /// </summary>
    public override void Active(tagGameEvent? e, LocalPlayer r) { log.Add($"{name}.Active"); m_bClosed = false; }
    public override void Update(LocalPlayer r) => log.Add($"{name}.Update");
    public override void OnGameEvent(tagGameEvent e) => log.Add($"{name}.OnGameEvent");
    public override void OnNetCmd(tagNetCmd c) => log.Add($"{name}.OnNetCmd");
}

/// <summary>
/// Logs messages, events and frames alike, which shows the order in which the machine serves its
/// handlers.
/// </summary>
internal sealed class NetProbe(FsmLog log, string name) : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd c) => log.Add($"{name}.OnNetCmd");
    public override void OnGameEvent(tagGameEvent e) => log.Add($"{name}.OnGameEvent");
    public override void Update() => log.Add($"{name}.Update");
}

/// <summary>
/// The answer is fixed at construction and returned after logging, so a test can see what the
/// machine does next for either result.
/// </summary>
internal sealed class EventProbe(FsmLog log, string name, bool answer) : GameEventHandler_LP
{
    public override bool OnGameEvent(tagGameEvent e) { log.Add($"{name}.OnGameEvent"); return answer; }
    public override void OnNetCmd(tagNetCmd c) => log.Add($"{name}.OnNetCmd");
}
