using System.Globalization;

namespace Engine.Scene3D.Animation;

/// <summary>
/// Loop flags and events of a model's clips, written as text in the model's template:
/// entries separated by ';', each "clip [loop] [time:code ...]", for example
/// "std1 loop; atk1 0.45:bak1 0.8:atke". Times are in seconds.
/// </summary>
public static class ClipSettings
{
    /// <summary>Applies the text to the clips it names; unknown clips and bad entries are logged and skipped.</summary>
    public static int Apply(string? text, IReadOnlyList<AnimationClip> clips)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        int applied = 0;
        foreach (var rawEntry in text.Split(';'))
        {
            var parts = rawEntry.Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            AnimationClip? clip = null;
            foreach (var c in clips) if (c.Name == parts[0]) { clip = c; break; }
            if (clip == null)
            {
                Core.Log.Warning($"Clip settings name an unknown clip: {parts[0]}");
                continue;
            }
            clip.ClearEvents();
            clip.Loop = false;
            for (int i = 1; i < parts.Length; i++)
            {
                var p = parts[i];
                if (p == "loop") { clip.Loop = true; continue; }
                int colon = p.IndexOf(':');
                if (colon > 0 && float.TryParse(p.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
                    && colon + 1 < p.Length && float.IsFinite(t))
                    clip.AddEvent(t, p[(colon + 1)..]);
                else
                    Core.Log.Warning($"Bad clip setting '{p}' for clip {clip.Name}");
            }
            applied++;
        }
        return applied;
    }

    public static string Format(IEnumerable<AnimationClip> clips)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in clips)
        {
            if (!c.Loop && c.Events.Count == 0) continue;
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(c.Name);
            if (c.Loop) sb.Append(" loop");
            foreach (var e in c.Events) sb.Append(' ').Append(e.Time.ToString("0.###", CultureInfo.InvariantCulture)).Append(':').Append(e.Code);
        }
        return sb.ToString();
    }
}
