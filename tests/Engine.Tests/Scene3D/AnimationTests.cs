/*
 * Tests clip playback on the small arm model from Fixtures: sampling, cross-fades, timed events,
 * cloning and the settings text. Make builds a player, an output pose and a list that collects
 * event codes. Tests move time with Step and read the result either from the player's state or by
 * calling Evaluate and measuring the angle of the "upper" node. The clone test instead drives an
 * Animator on real game objects.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Animation;

namespace Engine.Tests.Scene3D;

public class AnimationTests : EngineTest
{
    private static (ClipPlayer Player, Pose Pose, List<string> Codes) Make()
    {
        var model = Fixtures.Arm();
        var names = model.Nodes.Select(n => n.Name).ToList();
        var rest = new Pose(names.Count);
        // The rest pose is indexed like model.Nodes and supplies the values of nodes that a clip
        // has no keys for.
        for (int i = 0; i < names.Count; i++) { rest.Translations[i] = model.Nodes[i].Translation; rest.Rotations[i] = model.Nodes[i].Rotation; }
        // Entries are split by semicolons: a clip name, an optional "loop", then time:code pairs
        // in seconds. Only atk1 is left without looping, which the event tests depend on.
        ClipSettings.Apply("std1 loop; run1 loop 0.25:foot 0.75:foot; atk1 0.45:atk 0.7:bak1 1.1:atke", model.Clips);
        var player = new ClipPlayer(model.Clips, names, rest);
        var codes = new List<string>();
        player.EventReceiver = codes.Add;
        return (player, new Pose(names.Count), codes);
    }

    /// <summary>
    /// Index 1 is "upper". A turn by a about z has Z = sin(a/2) and W = cos(a/2), so this recovers
    /// a; it holds only for rotations about z.
    /// </summary>
    private static float Angle(Pose p) => 2 * MathF.Atan2(p.Rotations[1].Z, p.Rotations[1].W);

    [Fact]
    public void Sampling_interpolates_keys_and_keeps_unanimated_nodes_at_rest()
    {
        var (player, pose, _) = Make();
        // run1 swings from 0 to pi/2 in its first 0.5 s, so a quarter of the 1 s clip gives pi/4.
        player.Play("run1", 0.25f);
        player.Evaluate(pose);
        Assert.Equal(MathF.PI / 4, Angle(pose), 3);
        Assert.Equal(new Vector3(0, 1, 0), pose.Translations[2]); // tag_hand has no keys
        player.Play("run1", 1.25f); // loops: same as 0.25
        player.Evaluate(pose);
        Assert.Equal(MathF.PI / 4, Angle(pose), 3);
    }

    [Fact]
    public void Cross_fade_reports_both_states_blends_and_ends_on_the_new_state()
    {
        var (player, pose, _) = Make();
        player.Play("std1");
        // 0.2 of std1's 2 s = 0.4 s fade.
        Assert.True(player.CrossFade("run1", 0.2f));
        Assert.True(player.IsInTransition);
        Assert.True(player.CurrentState.IsName("std1"));
        Assert.True(player.NextState.IsName("run1"));
        for (int i = 0; i < 6; i++) player.Step(1f / 30); // 0.2 s: half way
        Assert.Equal(0.5f, player.FadeWeight, 2);
        player.Evaluate(pose);
        // std1 at 0.2 s is close to rest, run1 at 0.2 s is at 0.4 of its half swing.
        float std = 0.2f / 1f * 0f, run = MathF.PI / 2 * 0.4f;
        Assert.Equal((std + run) / 2, Angle(pose), 1);
        // Brings the total to 13 steps, 0.433 s, just past the 0.4 s fade. run1 has been advancing
        // since the fade began, so its normalized time is 13/30 and not the time since the fade
        // ended.
        for (int i = 0; i < 7; i++) player.Step(1f / 30);
        Assert.False(player.IsInTransition);
        Assert.True(player.CurrentState.IsName("run1"));
        Assert.Equal((13f / 30) / 1f, player.CurrentState.NormalizedTime, 3);
        // An unknown state name is reported by the return value and leaves the current state
        // playing.
        Assert.False(player.CrossFade("nope", 0.2f));
        Assert.True(player.CurrentState.IsName("run1"));
    }

    [Fact]
    public void Events_fire_on_the_frame_that_passes_them_at_any_speed()
    {
        var (player, _, codes) = Make();
        player.Play("atk1");
        var frames = new Dictionary<string, int>();
        // Replaces the receiver set by Make. TryAdd keeps the first frame on which a code arrives,
        // so a later repeat would not shift the result.
        player.EventReceiver = c => frames.TryAdd(c, _frame);
        for (_frame = 1; _frame <= 40; _frame++) player.Step(1f / 30);
        // 0.7 s at 30 frames a second is passed on frame 21 (0.7 s exactly), 0.45 s on frame 14.
        Assert.Equal(14, frames["atk"]);
        Assert.Equal(21, frames["bak1"]);
        // 1.1 s at 30 steps a second is 33 steps.
        Assert.Equal(33, frames["atke"]);

        // Twice the speed: half the frames; non-looping clips fire each event once.
        frames.Clear();
        player.Play("atk1");
        player.Speed = 2;
        for (_frame = 1; _frame <= 60; _frame++) player.Step(1f / 30);
        // Each step now covers 2/30 s, so 0.7 s takes 10.5 steps and is passed on the 11th.
        Assert.Equal(11, frames["bak1"]);
        _ = codes;
    }

    /// <summary>
    /// Frame number shared between the stepping loop and the receiver lambda, which reads the value
    /// current when the event fires.
    /// </summary>
    private int _frame;

    [Fact]
    public void Looping_clip_repeats_its_events_each_pass()
    {
        var (player, _, codes) = Make();
        player.Play("run1");
        for (int i = 0; i < 90; i++) player.Step(1f / 30); // 3 s of a 1 s clip
        // Three passes with two "foot" events each, at 0.25 and 0.75 s, make 6. Normalized time
        // keeps counting past 1 instead of wrapping, hence 3.
        Assert.Equal(6, codes.Count(c => c == "foot"));
        Assert.Equal(3f, player.CurrentState.NormalizedTime, 3);
    }

    [Fact]
    public void Events_of_both_states_fire_during_a_fade()
    {
        var (player, _, codes) = Make();
        player.Play("atk1", 0.5f); // 0.6 s: bak1 at 0.7 s is ahead
        player.CrossFade("run1", 0.5f); // 0.6 s fade
        // atk1 moves from 0.6 to 0.9 s and run1 from 0 to 0.3 s. The 0.6 s fade is only half done,
        // so both states are still active.
        for (int i = 0; i < 9; i++) player.Step(1f / 30); // 0.3 s
        Assert.Contains("bak1", codes);
        Assert.Contains("foot", codes); // run1 passed 0.25 s
    }

    [Fact]
    public void A_clone_of_a_built_model_is_one_model_its_own_animator_moves()
    {
        // Named by path, as templates name models: the clone's copied path must not build a second model.
        ModelLibrary.Add("test/cloned_arm", Fixtures.Arm());
        var original = new GameObject("arm");
        original.AddComponent<ModelRoot>().Model = "test/cloned_arm";
        // Posed before cloning, so the clone must carry over 0.3 and not the rest rotation.
        original.Transform.FindDeep("upper")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var clone = TemplateInstantiator.Instantiate(original);

        // Single fails if the clone built a second model beside the copied nodes.
        var skin = Assert.Single(clone.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        var upper = clone.Transform.FindDeep("upper")!;
        // The copied skin must point at the clone's own bone; a reference to the original's would
        // animate the wrong object.
        Assert.Same(upper, skin.Bones[1]);
        Assert.Equal(0.3f, 2 * MathF.Atan2(upper.LocalRotation.Z, upper.LocalRotation.W), 4); // the pose it was cloned in

        var anim = clone.GetComponent<Animator>()!;
        anim.Play("run1", 0.25f);
        // A zero time step applies the pose at 0.25 without moving on, which gives pi/4 as in the
        // sampling test.
        anim.Evaluate(0);
        Assert.Equal(MathF.PI / 4, 2 * MathF.Atan2(upper.LocalRotation.Z, upper.LocalRotation.W), 3);
        // Playing on the clone must leave the original's bone at 0.3, although both share one
        // model data object.
        Assert.Equal(0.3f, 2 * MathF.Atan2(original.Transform.FindDeep("upper")!.LocalRotation.Z, original.Transform.FindDeep("upper")!.LocalRotation.W), 4);
        Assert.Same(original.GetComponent<ModelRoot>()!.Data, clone.GetComponent<ModelRoot>()!.Data);
    }

    /// <summary>
    /// In the second case "x" is not a number, so that event is dropped while 0.2:ok is kept,
    /// giving one event. The unknown clip "ghost" is skipped without an error.
    /// </summary>
    [Theory]
    [InlineData("std1 loop; atk1 0.5:bak1", true, 1)]
    [InlineData("atk1 x:bak1 0.2:ok; ghost loop", false, 1)]
    [InlineData("", false, 0)]
    public void Clip_settings_text(string text, bool stdLoops, int atkEvents)
    {
        var model = Fixtures.Arm();
        ClipSettings.Apply(text, model.Clips);
        Assert.Equal(stdLoops, model.FindClip("std1")!.Loop);
        Assert.Equal(atkEvents, model.FindClip("atk1")!.Events.Count);
    }
}
