namespace Client.Login;

/// <summary>What the login sequence needs of the login window: its two boxes, the hint line and the hand-overs.</summary>
public interface ILoginView
{
    string AccountText { get; set; }
    string PasswordText { get; set; }

    /// <summary>Shows a text on the hint line.</summary>
    void ShowHint(string text);

    /// <summary>Enables or disables the login button, the keyboard toggle and both boxes.</summary>
    void SetUIEnable(bool enable);

    /// <summary>Moves the focus to the account box and puts the on-screen keyboard away.</summary>
    void FocusAccount();

    /// <summary>Moves the focus to the password box and puts the on-screen keyboard away.</summary>
    void FocusPassword();

    /// <summary>Login accepted: role selection takes over and the window closes.</summary>
    void OpenRoleSelection();

    /// <summary>The client version was refused and its delay has run out: the application ends.</summary>
    void Quit();
}
