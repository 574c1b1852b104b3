using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The game's sounds, synthesised at start-up: a calm music loop, the combat sting and the two outcome chimes.</summary>
public static class ProceduralSounds
{
    public const int SampleRate = 22050;

    private static AudioClip? s_music;
    private static AudioClip? s_combat;
    private static AudioClip? s_right;
    private static AudioClip? s_wrong;

    public static AudioClip MusicLoop => s_music ??= BuildMusicLoop();

    public static AudioClip CombatStart => s_combat ??= BuildCombatStart();

    public static AudioClip AnswerRight => s_right ??= BuildAnswerRight();

    public static AudioClip AnswerWrong => s_wrong ??= BuildAnswerWrong();

    /// <summary>Eight bars in A minor at 96 beats a minute: a plucked melody over a soft bass; the end meets the start.</summary>
    private static AudioClip BuildMusicLoop()
    {
        const float beat = 60f / 96f;
        // Semitones above A3 (220 Hz), one per eighth note; -1 rests.
        int[] melody =
        [
            12, -1, 15, 17, 19, -1, 17, 15,
            12, -1, 10, 12, 15, -1, -1, -1,
            17, -1, 19, 22, 19, -1, 17, 15,
            17, -1, 15, 12, 10, -1, -1, -1,
            12, -1, 15, 17, 19, -1, 22, 24,
            22, -1, 19, 17, 19, -1, -1, -1,
            15, -1, 17, 15, 12, -1, 10, 7,
            12, -1, -1, -1, -1, -1, -1, -1,
        ];
        int[] bass = [0, 0, 8, 8, 5, 5, 7, 7];
        var eighth = beat / 2;
        var totalSeconds = melody.Length * eighth;
        var samples = new float[(int)(totalSeconds * SampleRate)];
        for (var n = 0; n < melody.Length; n++)
        {
            if (melody[n] >= 0)
                AddPluck(samples, n * eighth, eighth * 1.8f, Frequency(melody[n]), 0.22f);
        }
        for (var bar = 0; bar < bass.Length; bar++)
        {
            for (var b = 0; b < 4; b++)
                AddPluck(samples, (bar * 4 + b) * beat, beat * 0.95f, Frequency(bass[bar] - 12), b == 0 ? 0.2f : 0.12f);
        }
        Normalise(samples, 0.8f);
        return new AudioClip("MusicLoop", samples, SampleRate);
    }

    /// <summary>A short rising arpeggio with a bright attack, so the start of a fight is heard.</summary>
    private static AudioClip BuildCombatStart()
    {
        var samples = new float[(int)(0.7f * SampleRate)];
        int[] notes = [0, 3, 7, 12];
        for (var i = 0; i < notes.Length; i++)
            AddPluck(samples, i * 0.08f, 0.45f, Frequency(notes[i] + 12), 0.35f, square: true);
        Normalise(samples, 0.9f);
        return new AudioClip("CombatStart", samples, SampleRate);
    }

    /// <summary>Two bright notes a fourth apart, rising: a right answer.</summary>
    private static AudioClip BuildAnswerRight()
    {
        var samples = new float[(int)(0.6f * SampleRate)];
        AddPluck(samples, 0f, 0.25f, Frequency(19), 0.35f);
        AddPluck(samples, 0.09f, 0.45f, Frequency(24), 0.4f);
        Normalise(samples, 0.8f);
        return new AudioClip("AnswerRight", samples, SampleRate);
    }

    /// <summary>Two low, buzzy notes falling a semitone: a wrong answer, heard apart from the right one without being harsh.</summary>
    private static AudioClip BuildAnswerWrong()
    {
        var samples = new float[(int)(0.6f * SampleRate)];
        AddPluck(samples, 0f, 0.2f, Frequency(-2), 0.3f, square: true);
        AddPluck(samples, 0.16f, 0.4f, Frequency(-3), 0.3f, square: true);
        Normalise(samples, 0.7f);
        return new AudioClip("AnswerWrong", samples, SampleRate);
    }

    private static float Frequency(int semitonesAboveA3) => 220f * MathF.Pow(2f, semitonesAboveA3 / 12f);

    private static void AddPluck(float[] samples, float start, float length, float frequency, float amplitude, bool square = false)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            // Wrap around, so a note that rings past the end of the loop sounds at its start.
            var index = (first + i) % samples.Length;
            var t = (float)i / SampleRate;
            var envelope = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 5f / length);
            var phase = 2 * MathF.PI * frequency * t;
            var wave = square
                ? MathF.Sign(MathF.Sin(phase)) * 0.5f + MathF.Sin(phase) * 0.5f
                : MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase) + 0.1f * MathF.Sin(3 * phase);
            samples[index] += amplitude * envelope * wave;
        }
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var sample in samples)
            max = MathF.Max(max, MathF.Abs(sample));
        if (max <= 0)
            return;
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= gain;
    }
}
