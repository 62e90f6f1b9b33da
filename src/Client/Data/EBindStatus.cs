/*
 * Keeps zero for Unknown, so an unset status differs from Unbind.
 */
namespace Client.Data;

public enum EBindStatus
{
    Unknown = 0,
    Unbind = 1,
    Bind = 2,
}
