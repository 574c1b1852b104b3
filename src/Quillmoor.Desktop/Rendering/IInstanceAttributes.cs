namespace Quillmoor.Desktop;

/// <summary>Where an instanced shader takes its mesh and per-instance inputs; a location below 0 is an input it has not.</summary>
internal interface IInstanceAttributes
{
    int PositionLocation { get; }

    int NormalLocation { get; }

    /// <summary>The first of the four consecutive locations the matrix takes.</summary>
    int TransformLocation { get; }

    int ColorLocation { get; }
}
