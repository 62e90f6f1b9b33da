namespace Client.Chat;

/// <summary>The side notice's panel: idle, asked to pop up, shown and counting, asked to pop down.</summary>
public enum ENoticeState
{
    ENoticeState_NULL = 1,
    ENoticeState_Up = 2,
    ENoticeState_Suspend = 3,
    ENoticeState_Down = 4,
}
