/*
 * Turns playback calls into state a test can read: one-shots pile up in call order, while each
 * source keeps only its latest volume until stopped.
 */
using System.Numerics;

namespace Quillmoor.Engine.Testing;

/// <summary>A silent device that remembers what it was asked to play, for tests.</summary>
public sealed class RecordingAudioDevice : SilentAudioDevice
{
    public List<(AudioClip Clip, Vector3 Position, float Volume)> OneShots { get; } = [];

    public Dictionary<AudioSource, float> Volumes { get; } = [];

    public override void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Volumes[source] = volume;

    /// <summary>
    /// The indexer inserts a missing key, so a source never played gets an entry too.
    /// </summary>
    public override void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;

    public override void Stop(AudioSource source) => Volumes.Remove(source);

    public override void PlayOneShot(AudioClip clip, Vector3 position, float volume) => OneShots.Add((clip, position, volume));
}
