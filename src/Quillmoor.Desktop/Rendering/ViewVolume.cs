using System.Numerics;

namespace Quillmoor.Desktop;

/// <summary>
/// What a perspective camera can see, in world space: a sphere wholly outside it can be left undrawn. A large world
/// seen from inside it is mostly behind or beside the camera.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly float _tanHalfWidth;
    private readonly float _tanHalfHeight;
    private readonly float _widthSlack;
    private readonly float _heightSlack;
    private readonly float _near;
    private readonly float _far;

    public ViewVolume(Engine.Camera camera, float aspect)
    {
        var view = camera.Transform;
        _eye = view.Position;
        _forward = view.Forward;
        _right = view.Right;
        _up = view.Up;
        _tanHalfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _tanHalfWidth = _tanHalfHeight * aspect;
        // How far a sphere's centre may lie past a side plane along the plane's own measure while still reaching in.
        _widthSlack = MathF.Sqrt(1f + (_tanHalfWidth * _tanHalfWidth));
        _heightSlack = MathF.Sqrt(1f + (_tanHalfHeight * _tanHalfHeight));
        _near = camera.NearClip;
        _far = camera.FarClip;
    }

    public bool MayContain(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius)
            return false;
        var x = MathF.Abs(Vector3.Dot(d, _right));
        var y = MathF.Abs(Vector3.Dot(d, _up));
        return x - (z * _tanHalfWidth) <= radius * _widthSlack && y - (z * _tanHalfHeight) <= radius * _heightSlack;
    }
}
