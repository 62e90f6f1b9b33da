/*
 * Numbers the bind modes; an unset field reads Null.
 */
namespace Client.Data;

public enum EBindMode
{
    Null = 0,
    Gain = 1,
}
