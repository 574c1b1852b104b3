using System.Numerics;
using Quillmoor.Engine;

/// <summary>
/// Outlines, with twelve thin edges, the cell a click of this player's camera would fill, or the block a Shift-click
/// would remove. It asks the same ray cast the click makes, after the camera has moved for the frame, and hides where
/// a click would do nothing.
/// </summary>
public class CubeAimOutline : Component
{
    public Color buildColor = new(250, 250, 250);

    /// <summary>Not red: red is the colour of the cubes themselves.</summary>
    public Color removeColor = new(255, 150, 40);

    /// <summary>The edges' thickness, and how far they stand off a unit cube's faces, in world units.</summary>
    public float thickness = 0.05f;
    public float margin = 0.02f;

    private readonly List<MeshRenderer> _edges = [];
    private bool _shown = true;

    /// <summary>What a click would do at this frame's aim.</summary>
    internal CubeAim Aim { get; private set; } = CubeAim.Nothing;

    internal bool Shown => _shown;

    internal Color EdgeColor => _edges.Count > 0 ? _edges[0].Color : Color.Clear;

    protected override void Created()
    {
        var half = 0.5f + margin;
        var length = (2 * half) + thickness;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var a = (corner & 1) == 0 ? -half : half;
                var b = (corner & 2) == 0 ? -half : half;
                var (position, scale) = axis switch
                {
                    0 => (new Vector3(0, a, b), new Vector3(length, thickness, thickness)),
                    1 => (new Vector3(a, 0, b), new Vector3(thickness, length, thickness)),
                    _ => (new Vector3(a, b, 0), new Vector3(thickness, thickness, length)),
                };
                var edge = new SceneObject("Edge", SceneObject.Scene);
                edge.Transform.SetParent(Transform, worldPositionStays: false);
                edge.Transform.LocalPosition = position;
                edge.Transform.LocalScale = scale;
                _edges.Add(edge.AddComponent<MeshRenderer>());
            }
        }
        Show(false);
    }

    protected override void LateUpdate()
    {
        Aim = CubeBrakkGame.Instance is not null && NetCam.PlayerCamera?.GetComponent<Camera>() is { Enabled: true } camera
            ? CubeAiming.Find(camera, CubeAiming.Pointer(), CubeAiming.Removing)
            : CubeAim.Nothing;
        if (Aim.Action == CubeAimAction.None)
        {
            Show(false);
            return;
        }
        Transform.Position = Aim.Cell;
        var color = Aim.Action == CubeAimAction.Build ? buildColor : removeColor;
        foreach (var edge in _edges)
            edge.Color = color;
        Show(true);
    }

    private void Show(bool shown)
    {
        if (shown == _shown)
            return;
        _shown = shown;
        foreach (var edge in _edges)
            edge.SceneObject.SetActive(shown);
    }
}
