using System.Runtime.InteropServices;
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests.Rendering;

/// <summary>A far cube's one vertex as the GL reads it: the centre in GL space, then the colour as normalised bytes.</summary>
public sealed class CubePointTests
{
    [Fact]
    public void LaysOutTheMirroredCentreThenTheColourBytesRedFirst()
    {
        var point = new CubePoint(new CubeCell(3, -7, 12), new Color(10, 20, 30, 40));
        var bytes = MemoryMarshal.AsBytes(new[] { point }.AsSpan());

        Assert.Equal(CubePoint.SizeBytes, bytes.Length);
        var floats = MemoryMarshal.Cast<byte, float>(bytes[..CubePoint.ColorOffsetBytes]);
        Assert.Equal([3f, -7f, -12f], floats.ToArray());
        Assert.Equal([10, 20, 30, 40], bytes[CubePoint.ColorOffsetBytes..].ToArray());
    }
}
