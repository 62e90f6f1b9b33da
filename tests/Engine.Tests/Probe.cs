/*
 * Logs each life-cycle call as "name@frame", so a test can check both order and timing through
 * Calls, or totals through Count.
 */
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>A component that records its life-cycle calls with the frame they ran on.</summary>
public class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Calls.Add($"{what}@{Time.FrameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The note comes before the callback, so OnUpdate already finds this frame's Update in Calls.
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Matching up to the "@" takes whole names only: "On" counts nothing.
    /// </summary>
    public int Count(string what) => Calls.Count(c => c.StartsWith(what + "@", StringComparison.Ordinal));
}
