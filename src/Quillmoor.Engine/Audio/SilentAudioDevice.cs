using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A device with no sound: what the game runs on without a sound card, and under tests.</summary>
public class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public virtual bool Muted { get; set; }

    public virtual void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }

    public virtual void Stop(AudioSource source) { }

    public virtual void SetVolume(AudioSource source, float volume) { }

    public virtual void PlayOneShot(AudioClip clip, Vector3 position, float volume) { }
}
