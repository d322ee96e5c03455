/*
 * Lets callers control playback without depending on the component behind it.
 */
namespace Tavlo.Engine.Audio;

public interface ISoundSource
{
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}
