/*
 * Pairs an audio path with a description, both empty by default.
 */
namespace Client.Data;

public sealed class tagAudioProto
{
    public string Path = "";
    public string Desc = "";
}
