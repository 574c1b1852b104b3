using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Sound through raylib. Looping voices are music streams, which raylib refills from
/// <see cref="Tick"/>; one-shots and short voices are sounds, one loaded per clip and shared through
/// aliases so they can overlap. Without a sound device every call is a no-op and the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Enough overlapping copies of one clip for a busy moment; beyond that the oldest restarts.
    private const int MaximumOverlaps = 8;

    private readonly Dictionary<AudioClip, ClipSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, NativeWav> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;
    private bool _muted;

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
            Log.Warning("No sound device could be opened; the game runs without sound.");
    }

    public bool IsAvailable { get; }

    /// <summary>Through raylib's master volume, so every voice and one-shot keeps its own volume underneath.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (Live)
                Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    private bool Live => IsAvailable && !_disposed;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!Live || !Playable(clip))
            return;
        if (_voices.TryGetValue(source, out var voice) && (voice.Clip != clip || voice.Loop != loop))
        {
            Unload(voice);
            _voices.Remove(source);
            voice = null;
        }
        voice ??= CreateVoice(clip, loop);
        if (voice is null)
            return;
        _voices[source] = voice;
        if (loop)
        {
            Raylib.StopMusicStream(voice.Music);
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!Live || !_voices.TryGetValue(source, out var voice))
            return;
        if (voice.Loop)
            Raylib.StopMusicStream(voice.Music);
        else
            Raylib.StopSound(voice.Sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!Live || !_voices.TryGetValue(source, out var voice))
            return;
        if (voice.Loop)
            Raylib.SetMusicVolume(voice.Music, volume);
        else
            Raylib.SetSoundVolume(voice.Sound, volume);
    }

    public void PlayOneShot(AudioClip clip, Vector3 position, float volume)
    {
        if (!Live || !Playable(clip))
            return;
        var sounds = SoundsFor(clip);
        if (sounds is null)
            return;
        var sound = sounds.NextFree();
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    /// <summary>Refills the music streams; call once a frame on the main thread.</summary>
    public void Tick()
    {
        if (!Live)
            return;
        foreach (var voice in _voices.Values)
        {
            if (voice.Loop)
                Raylib.UpdateMusicStream(voice.Music);
        }
    }

    private static bool Playable(AudioClip clip) => clip.Samples.Length > 0 && clip.SampleRate > 0;

    private Voice? CreateVoice(AudioClip clip, bool loop)
    {
        if (loop)
        {
            var wav = WavFor(clip);
            Music music;
            fixed (byte* extension = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)extension, wav.Bytes, wav.Length);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Warning($"The sound {clip.Name} could not be streamed.");
                return null;
            }
            music.Looping = true;
            return new Voice(clip, loop, music, default);
        }
        var sounds = SoundsFor(clip);
        return sounds is null ? null : new Voice(clip, loop, default, Raylib.LoadSoundAlias(sounds.Source));
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sounds))
            return sounds;
        // LoadWaveFromMemory copies the bytes, so a managed array will do here.
        var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"The sound {clip.Name} could not be loaded.");
            return null;
        }
        sounds = new ClipSounds(sound);
        _sounds.Add(clip, sounds);
        return sounds;
    }

    private NativeWav WavFor(AudioClip clip)
    {
        if (_wavs.TryGetValue(clip, out var wav))
            return wav;
        // A music stream decodes from this memory while it plays, so it must stay put until the
        // stream is unloaded: native memory, freed in Dispose.
        var bytes = WavEncoder.Encode(clip);
        var native = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(native, bytes.Length));
        wav = new NativeWav(native, bytes.Length);
        _wavs.Add(clip, wav);
        return wav;
    }

    private static void Unload(Voice voice)
    {
        if (voice.Loop)
        {
            Raylib.StopMusicStream(voice.Music);
            Raylib.UnloadMusicStream(voice.Music);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    public void Dispose()
    {
        // Unloading twice is a native double free, so everything here happens once.
        if (_disposed)
            return;
        _disposed = true;
        if (!IsAvailable)
            return;
        foreach (var voice in _voices.Values)
            Unload(voice);
        _voices.Clear();
        foreach (var sounds in _sounds.Values)
            sounds.Unload();
        _sounds.Clear();
        foreach (var wav in _wavs.Values)
            NativeMemory.Free(wav.Bytes);
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly struct NativeWav(byte* bytes, int length)
    {
        public byte* Bytes { get; } = bytes;

        public int Length { get; } = length;
    }

    private sealed record Voice(AudioClip Clip, bool Loop, Music Music, Sound Sound);

    /// <summary>A clip's loaded sound and the aliases that let it overlap itself.</summary>
    private sealed class ClipSounds(Sound source)
    {
        private readonly List<Sound> _aliases = [];
        private int _next;

        public Sound Source { get; } = source;

        public Sound NextFree()
        {
            if (!Raylib.IsSoundPlaying(Source))
                return Source;
            foreach (var alias in _aliases)
            {
                if (!Raylib.IsSoundPlaying(alias))
                    return alias;
            }
            if (_aliases.Count < MaximumOverlaps - 1)
            {
                var alias = Raylib.LoadSoundAlias(Source);
                _aliases.Add(alias);
                return alias;
            }
            _next = (_next + 1) % _aliases.Count;
            return _aliases[_next];
        }

        public void Unload()
        {
            foreach (var alias in _aliases)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
            _aliases.Clear();
            Raylib.StopSound(Source);
            // Aliases share the source's buffer, so the source goes last.
            Raylib.UnloadSound(Source);
        }
    }
}
