namespace Quillmoor.Engine;

/// <summary>Uniform random numbers: integers with an inclusive lower and an exclusive upper bound, and floats in [0, 1].</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);

    float Value();
}
