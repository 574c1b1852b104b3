namespace Quillmoor.Engine;

/// <summary>Mono samples in [-1, 1] at a sample rate: sounds are made in code and handed to the audio device.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float LengthSeconds => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;

    public override string ToString() => $"clip {Name} ({LengthSeconds:0.00} s)";
}
