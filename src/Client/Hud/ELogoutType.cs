namespace Client.Hud;

/// <summary>What the quit countdown does when it ends.</summary>
public enum ELogoutType
{
    ELOT_ResumLogin = 1,
    ELOT_QuitGame = 2,
}
