using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The seam to a sound device. Volumes reaching it are already clamped to [0, 1]. A device that
/// could not be opened reports <see cref="IsAvailable"/> false and plays nothing.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Silences every voice and one-shot while true; each keeps its own volume for when it is cleared.</summary>
    bool Muted { get; set; }

    /// <summary>Starts (or restarts) the voice of <paramref name="source"/>.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    void PlayOneShot(AudioClip clip, Vector3 position, float volume);
}
