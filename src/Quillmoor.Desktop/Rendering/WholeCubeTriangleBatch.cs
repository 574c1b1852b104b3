using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>Whole cubes as instances of one triangle each (<see cref="CubeImpostorShader"/>): the way where points are not to be had.</summary>
internal sealed class WholeCubeTriangleBatch(InstanceBatch instances) : IWholeCubeBatch
{
    public int Count => instances.Count;

    public void Clear() => instances.Clear();

    public void Add(CubeCell cell, Engine.Color color) => instances.Add(Matrix4x4.CreateTranslation(cell.ToVector3()), color);

    public void Draw() => instances.Draw();

    public void Dispose() => instances.Dispose();
}
