namespace Quillmoor.Multiplayer.Tests.Support;

/// <summary>A networked character as one peer sees it: whose it is and where it stands on the ground.</summary>
public readonly record struct PeerCharacter(uint Owner, float X, float Z)
{
    public float DistanceTo(float x, float z) => MathF.Sqrt((X - x) * (X - x) + (Z - z) * (Z - z));

    public override string ToString() => $"player {Owner} at ({X:F2}, {Z:F2})";
}
