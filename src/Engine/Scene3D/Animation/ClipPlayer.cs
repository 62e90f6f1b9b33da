namespace Engine.Scene3D.Animation;

/// <summary>
/// Plays one model's clips by name: one current state, at most one state being faded to, a playback
/// speed, and the clip events of every playing state delivered as the play head passes them. Works on
/// node indices only (the scene component maps them to transforms), so it runs and tests headless.
/// </summary>
public sealed class ClipPlayer
{
    private struct State
    {
        public int Clip;      // -1 none
        public double Time;   // seconds, unwrapped
        public bool Fresh;    // events exactly at the start time still fire on the next step
    }

    private readonly AnimationClip[] _clips;
    private readonly int[][] _bindings;   // per clip, per track: pose index or -1
    private readonly Pose _rest;
    private readonly Pose _scratch;
    private State _cur = new() { Clip = -1 };
    private State _next = new() { Clip = -1 };
    private double _fadeDuration, _fadeElapsed;

    public ClipPlayer(IReadOnlyList<AnimationClip> clips, IReadOnlyList<string> nodeNames, Pose restPose)
    {
        _clips = [.. clips];
        _rest = restPose;
        _scratch = new Pose(restPose.Count);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < nodeNames.Count; i++) index.TryAdd(nodeNames[i], i);
        _bindings = new int[_clips.Length][];
        for (int c = 0; c < _clips.Length; c++)
        {
            var tracks = _clips[c].Tracks;
            var b = new int[tracks.Count];
            for (int t = 0; t < tracks.Count; t++) b[t] = index.TryGetValue(tracks[t].Node, out int n) ? n : -1;
            _bindings[c] = b;
        }
    }

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public float Speed { get; set; } = 1f;
    public ClipEventHandler? EventReceiver { get; set; }
    public bool IsInTransition => _next.Clip >= 0;

    public int FindClip(string name)
    {
        for (int i = 0; i < _clips.Length; i++) if (_clips[i].Name == name) return i;
        return -1;
    }

    public bool HasClip(string name) => FindClip(name) >= 0;

    public ClipStateInfo CurrentState => Info(_cur);
    public ClipStateInfo NextState => Info(_next);

    private ClipStateInfo Info(in State s)
    {
        if (s.Clip < 0) return default;
        var c = _clips[s.Clip];
        return new ClipStateInfo(c, c.Length > 0 ? (float)(s.Time / c.Length) : 1f);
    }

    /// <summary>Starts a state at a normalised time at once, dropping any fade. False for an unknown name.</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        int c = FindClip(name);
        if (c < 0) { Core.Log.Warning($"Animation state not found: {name}"); return false; }
        _cur = new State { Clip = c, Time = normalizedTime * _clips[c].Length, Fresh = true };
        _next = new State { Clip = -1 };
        return true;
    }

    /// <summary>
    /// Fades from the current state to the named one over a duration given as a fraction of the
    /// current state's length, starting the new state at a normalised offset.
    /// </summary>
    public bool CrossFade(string name, float normalizedDuration, float normalizedOffset = 0f)
    {
        int c = FindClip(name);
        if (c < 0) { Core.Log.Warning($"Animation state not found: {name}"); return false; }
        if (_cur.Clip < 0) return Play(name, normalizedOffset);
        if (_next.Clip >= 0) _cur = _next; // an interrupted fade continues from the state it was fading to
        double duration = normalizedDuration * _clips[_cur.Clip].Length;
        var start = new State { Clip = c, Time = normalizedOffset * _clips[c].Length, Fresh = true };
        if (duration <= 0) { _cur = start; _next = new State { Clip = -1 }; return true; }
        _next = start;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        return true;
    }

    /// <summary>Fade weight of the state being faded to (0 without a fade).</summary>
    public float FadeWeight => _next.Clip >= 0 ? (float)Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1) : 0f;

    /// <summary>Advances time by dt × Speed, delivers the events passed, and ends a finished fade.</summary>
    public void Step(float dt)
    {
        double d = dt * (double)Speed;
        if (d < 0) d = 0;
        Advance(ref _cur, d);
        if (_next.Clip >= 0)
        {
            Advance(ref _next, d);
            _fadeElapsed += d;
            if (_fadeElapsed >= _fadeDuration)
            {
                _cur = _next;
                _next = new State { Clip = -1 };
            }
        }
    }

    private void Advance(ref State s, double d)
    {
        if (s.Clip < 0) return;
        double t0 = s.Time, t1 = s.Time + d;
        bool fresh = s.Fresh;
        s.Time = t1;
        s.Fresh = false;
        if (d <= 0 && !fresh) return;
        var clip = _clips[s.Clip];
        var events = clip.Events;
        if (events.Count == 0 || EventReceiver == null) return;
        double len = clip.Length;
        if (clip.Loop && len > 0)
        {
            long k0 = (long)Math.Floor(t0 / len), k1 = (long)Math.Floor(t1 / len);
            for (long k = k0; k <= k1; k++)
            {
                double baseT = k * len;
                for (int i = 0; i < events.Count; i++)
                {
                    double et = baseT + events[i].Time;
                    if ((et > t0 || (fresh && et == t0)) && et <= t1) EventReceiver(events[i].Code);
                }
            }
        }
        else
        {
            for (int i = 0; i < events.Count; i++)
            {
                double et = events[i].Time;
                if ((et > t0 || (fresh && et == t0)) && et <= t1 && et <= len) EventReceiver(events[i].Code);
            }
        }
    }

    /// <summary>Writes the blended pose of the playing states; nodes without keys keep their rest values.</summary>
    public void Evaluate(Pose output)
    {
        output.CopyFrom(_rest);
        if (_cur.Clip < 0) return;
        Sample(_cur, output);
        if (_next.Clip >= 0)
        {
            _scratch.CopyFrom(_rest);
            Sample(_next, _scratch);
            output.BlendToward(_scratch, FadeWeight);
        }
    }

    private void Sample(in State s, Pose pose)
    {
        var clip = _clips[s.Clip];
        float t = LocalTime(clip, s.Time);
        var tracks = clip.Tracks;
        var bind = _bindings[s.Clip];
        for (int i = 0; i < tracks.Count; i++)
        {
            int n = bind[i];
            if (n < 0) continue;
            var tr = tracks[i];
            if (tr.HasTranslation) pose.Translations[n] = tr.SampleTranslation(t);
            if (tr.HasRotation) pose.Rotations[n] = tr.SampleRotation(t);
            if (tr.HasScale) pose.Scales[n] = tr.SampleScale(t);
        }
    }

    private static float LocalTime(AnimationClip clip, double time)
    {
        double len = clip.Length;
        if (len <= 0) return 0;
        if (clip.Loop)
        {
            double r = time % len;
            if (r < 0) r += len;
            return (float)r;
        }
        return (float)Math.Clamp(time, 0, len);
    }
}
