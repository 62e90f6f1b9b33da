namespace Client.UI;

/// <summary>What the slot buttons ask of the skill manager.</summary>
/// <summary>The open world's line in the middle of the screen.</summary>
public interface IScreenMessages
{
    void ShowScreenCenterMsg(string text);
}
