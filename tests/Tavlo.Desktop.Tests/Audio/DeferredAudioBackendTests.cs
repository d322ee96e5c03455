/*
 * Checks how sound asked for before an audio device exists is held, handed over on Attach and then
 * passed straight on. Recorder stands in for the device: it lists each call as text, so the tests
 * can compare both what reached the device and in which order. The first test queues sounds and
 * then attaches; the second attaches first and plays afterwards.
 */
using Tavlo.Desktop.Audio;
using Tavlo.Engine.Audio;

namespace Tavlo.Desktop.Tests.Audio;

public class DeferredAudioBackendTests
{
    /// <summary>A backend that writes down what it is asked and plays until stopped.</summary>
    private sealed class Recorder : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public readonly HashSet<int> Playing = new();
        /// <summary>
        /// When set, Play still notes the call but returns 0, the handle that means nothing is
        /// playing.
        /// </summary>
        public bool Refuse;
        /// <summary>
        /// Raised before use, so the first sound gets 101 and the second 102.
        /// </summary>
        private int _next = 100;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            Calls.Add($"play {clip.Name} {volume} {loop}");
            if (Refuse) return 0;
            Playing.Add(++_next);
            return _next;
        }
        public void Stop(int handle) { Calls.Add($"stop {handle}"); Playing.Remove(handle); }
        public bool IsPlaying(int handle) => Playing.Contains(handle);
        public void SetVolume(int handle, float volume) => Calls.Add($"volume {handle} {volume}");
    }

    [Fact]
    public void What_is_played_before_the_device_opens_starts_when_it_is_attached_and_keeps_its_handles()
    {
        var sound = new DeferredAudioBackend();
        var music = sound.Play(new AudioClip("music"), 0.5f, loop: true);
        var tap = sound.Play(new AudioClip("tap"), 1f, loop: false);
        var dropped = sound.Play(new AudioClip("drop"), 1f, loop: false);
        sound.SetVolume(music, 0.25f);
        sound.Stop(dropped);
        Assert.True(sound.IsPlaying(music));
        Assert.False(sound.IsPlaying(dropped));

        var device = new Recorder();
        sound.Attach(device);
        // The music starts at 0.25, the volume set while waiting, not the 0.5 it was queued with;
        // the stopped sound never reaches the device.
        Assert.Equal(["play music 0.25 True", "play tap 1 False"], device.Calls);

        sound.SetVolume(music, 0.75f);
        sound.Stop(music);
        // Skips the two plays. The caller still holds its early handle, and the device is
        // addressed by its own 101.
        Assert.Equal(["volume 101 0.75", "stop 101"], device.Calls.Skip(2));
        Assert.False(sound.IsPlaying(music));
        Assert.True(sound.IsPlaying(tap));
        Assert.NotEqual(0, tap);
    }

    [Fact]
    public void Once_attached_it_passes_plays_through_and_a_refused_play_gives_no_handle()
    {
        var sound = new DeferredAudioBackend();
        var device = new Recorder();
        sound.Attach(device);
        var tap = sound.Play(new AudioClip("tap"), 1f, loop: false);
        Assert.True(sound.IsPlaying(tap));
        device.Refuse = true;
        Assert.Equal(0, sound.Play(new AudioClip("missing"), 1f, loop: false));
        Assert.Throws<InvalidOperationException>(() => sound.Attach(new Recorder()));
    }
}
