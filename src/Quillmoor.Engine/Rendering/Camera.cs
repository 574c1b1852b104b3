using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis. The renderer and the rays through
/// screen points use the same projection, so a click lands where it is drawn.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color Background { get; set; } = new(120, 170, 220);

    /// <summary>The active camera on the first active object tagged "MainCamera", or null.</summary>
    public static Camera? Main => SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>A ray from the camera through a pixel of the screen (origin top left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ScreenPointToRay(screenPoint, global::Quillmoor.Engine.Screen.Width, global::Quillmoor.Engine.Screen.Height);

    public Ray ScreenPointToRay(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var width = Math.Max(1, screenWidth);
        var height = Math.Max(1, screenHeight);
        var ndcX = 2f * screenPoint.X / width - 1f;
        var ndcY = 1f - 2f * screenPoint.Y / height;
        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = (float)width / height;
        var direction = Transform.Forward
            + Transform.Right * (ndcX * tanHalf * aspect)
            + Transform.Up * (ndcY * tanHalf);
        return new Ray(Transform.Position, direction);
    }

    /// <summary>The pixel a world point projects to, and whether it is in front of the camera.</summary>
    public (Vector2 Pixel, bool InFront) WorldToScreenPoint(Vector3 worldPoint, int screenWidth, int screenHeight)
    {
        var local = Transform.InverseTransformDirection(worldPoint - Transform.Position);
        if (local.Z <= 1e-6f)
            return (Vector2.Zero, false);
        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = (float)screenWidth / screenHeight;
        var ndcX = local.X / (local.Z * tanHalf * aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return (new Vector2((ndcX + 1f) * screenWidth / 2f, (1f - ndcY) * screenHeight / 2f), true);
    }
}
