using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Plays the sprite on its object as a flip-book: the frames are the atlas's sprites whose names begin
/// with <see cref="NamePrefix"/>, in name order, shown <see cref="FrameRate"/> a second in real time.
/// A prefix that matches nothing leaves the sprite as it is.
/// </summary>
public sealed class UISpriteAnimation : Behaviour
{
    private readonly List<string> _frames = [];
    private string _prefix = "";
    private float _elapsed;
    private int _index;

    public int FrameRate { get; set; } = 8;
    public bool Loop { get; set; } = true;
    public string NamePrefix { get => _prefix; set { if (_prefix != value) { _prefix = value ?? ""; RebuildSpriteList(); } } }
    public IReadOnlyList<string> Frames => _frames;
    public int FrameIndex => _index;
    public bool IsPlaying { get; private set; } = true;

    private UISprite? Sprite => GameObject.GetComponent<UISprite>();

    /// <summary>Reads the frame list again from the sprite's atlas (after the prefix or the atlas changed).</summary>
    public void RebuildSpriteList()
    {
        _frames.Clear();
        if (Sprite?.Atlas is not { } atlas || _prefix.Length == 0) return;
        foreach (var s in atlas.Sprites)
            if (s.Name.StartsWith(_prefix, StringComparison.Ordinal)) _frames.Add(s.Name);
        _frames.Sort(StringComparer.Ordinal);
    }

    /// <summary>Starts again from the first frame.</summary>
    public void ResetToBeginning()
    {
        _index = 0;
        _elapsed = 0;
        IsPlaying = true;
        ShowFrame();
    }

    protected override void Start() => ShowFrame();

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>Advances the animation by dt seconds.</summary>
    public void Step(float dt)
    {
        if (!IsPlaying || _frames.Count < 2 || FrameRate <= 0) return;
        _elapsed += dt;
        float frame = 1f / FrameRate;
        if (_elapsed < frame) return;
        int steps = (int)(_elapsed / frame);
        _elapsed -= steps * frame;
        int next = _index + steps;
        if (next >= _frames.Count)
        {
            if (Loop) next %= _frames.Count;
            else { next = _frames.Count - 1; IsPlaying = false; }
        }
        if (next == _index) return;
        _index = next;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (_frames.Count == 0 || Sprite is not { } s) return;
        s.SpriteName = _frames[Math.Min(_index, _frames.Count - 1)];
    }
}
