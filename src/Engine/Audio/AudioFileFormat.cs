
/*
 * Records which signature AudioClip.FromBytes matched: RIFF/WAVE or OggS.
 */
namespace Engine.Audio;

public enum AudioFileFormat : byte { Wav, Ogg }
