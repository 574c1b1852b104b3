using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A voice on a scene object. <see cref="Volume"/> is held in [0, 1] where it is set, as a player
/// expects of a volume: a fade that runs past silence or full volume stops there, so the fade back
/// starts at once instead of first working off the overshoot.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathUtil.Clamp01(value);
            if (IsPlaying)
                EngineRuntime.Current.AudioDevice.SetVolume(this, _volume);
        }
    }

    public void Play()
    {
        if (Clip is null)
            return;
        IsPlaying = true;
        EngineRuntime.Current.AudioDevice.Play(this, Clip, _volume, Loop);
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        EngineRuntime.Current.AudioDevice.Stop(this);
    }

    /// <summary>Plays a clip once at a point in the world, at <paramref name="volume"/> clamped to [0, 1].</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        EngineRuntime.Current.AudioDevice.PlayOneShot(clip, position, MathUtil.Clamp01(volume));

    protected internal override void Start()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnDisabled() => Stop();
}
