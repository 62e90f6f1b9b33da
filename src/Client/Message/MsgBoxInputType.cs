/*
 * Labels the kind of entry in tagMsgInputBoxEvent, where an unset eInputType reads as Number.
 */
namespace Client.Message;

public enum MsgBoxInputType
{
    Number = 0,
    Password = 1,
    Name = 2,
    Text = 3,
}
