using Engine.Core;
using Engine.Scene;

namespace Client.Startup;

/// <summary>
/// The boot object's first component: it hosts the start-up tasks and keeps a smoothed frame time
/// and a status line that the client can post for display.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    /// <summary>The status text that <see cref="ClientMain.PostScreenView"/> sets.</summary>
    public string sth { get; set; } = "";

    /// <summary>The unscaled frame time, smoothed over about ten frames.</summary>
    public float deltaTime;

    /// <summary>Frames per second from the smoothed frame time; 0 before the first frame.</summary>
    public float Fps => deltaTime > 0 ? 1f / deltaTime : 0f;

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        // Before the root component exists there is no window: the status line is the only word.
        if (ClientMain.Instance == null) sth = ClientMain.BootStatus();
    }
}
