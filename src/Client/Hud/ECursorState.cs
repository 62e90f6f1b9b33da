namespace Client.Hud;

/// <summary>Whether the cursor describes what lies under the pointer or an item action in progress.</summary>
public enum ECursorState
{
    Idle = 0,
    Active = 1,
}
