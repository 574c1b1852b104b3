using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

/// <summary>
/// Marks a player of the proximity demonstration: a ring in its owner's colour round every ball, which a recolouring
/// never changes, and round this peer's own ball the circle of the proximity distance, within which its Space is heard.
/// </summary>
public class ProximityMarker : Component
{
    /// <summary>Just outside the ball, which is one unit across.</summary>
    public float ringRadius = 0.62f;
    public float ringThickness = 0.08f;

    public float reachThickness = 0.04f;
    public byte reachFillAlpha = 40;

    private const int Segments = 36;

    private ExampleProximityPlayer? _player;
    private SceneObject? _ring;
    private SceneObject? _reach;
    private MeshRenderer? _reachFill;
    private bool _marked;

    internal Color RingColor { get; private set; } = Color.Clear;

    internal bool RingShown => _ring?.ActiveSelf ?? false;

    internal bool ReachShown => _reach?.ActiveSelf ?? false;

    /// <summary>The radius of the circle drawn round the own ball, in world units.</summary>
    internal float ReachRadius => _reach?.Transform.LocalScale.X ?? 0f;

    protected override void Created()
    {
        _ring = Circle("OwnerRing", ringRadius, ringThickness);
        _reach = Circle("Reach", 1f, reachThickness);
        // A faint disc behind the ball fills the circle, so a neighbour inside it stands out.
        var fill = new SceneObject("ReachFill", SceneObject.Scene);
        fill.Transform.SetParent(_reach.Transform, worldPositionStays: false);
        fill.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        fill.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        fill.Transform.LocalScale = new Vector3(2f, 0.02f, 2f);
        _reachFill = fill.AddComponent<MeshRenderer>(m => m.Shape = PrimitiveShape.Cylinder);
        _ring.SetActive(false);
        _reach.SetActive(false);
    }

    protected override void Start() => _player = GetComponent<ExampleProximityPlayer>();

    protected override void LateUpdate()
    {
        // Whose ball it is is known once it is bound to its networked object.
        if (_ring is null || _reach is null || _reachFill is null || _player is not { networkObject: { } bound } player)
            return;
        if (!_marked)
        {
            _marked = true;
            RingColor = CharacterTemplates.ColorForPlayer(bound.OwnerId);
            Paint(_ring, RingColor);
            _ring.SetActive(true);
            if (bound.IsOwner)
            {
                Paint(_reach, RingColor);
                _reachFill.Color = RingColor.WithAlpha(reachFillAlpha);
                _reach.SetActive(true);
            }
        }
        // The distance is a setting of the player's and may change while it plays.
        var distance = player.proximityDistance;
        if (bound.IsOwner && _reach.Transform.LocalScale.X != distance)
            _reach.Transform.LocalScale = new Vector3(distance, distance, 1f);
    }

    /// <summary>A circle of thin bars round the ball in the plane the players move in, facing the camera.</summary>
    private SceneObject Circle(string name, float radius, float thickness)
    {
        var circle = new SceneObject(name, SceneObject.Scene);
        circle.Transform.SetParent(Transform, worldPositionStays: false);
        var length = 2f * MathF.PI * radius / Segments * 1.08f;
        for (var i = 0; i < Segments; i++)
        {
            var angle = 360f * i / Segments;
            var radians = angle * MathUtil.Deg2Rad;
            var bar = new SceneObject("Segment", SceneObject.Scene);
            bar.Transform.SetParent(circle.Transform, worldPositionStays: false);
            bar.Transform.LocalPosition = new Vector3(MathF.Cos(radians) * radius, MathF.Sin(radians) * radius, 0);
            bar.Transform.LocalRotation = MathUtil.Euler(0, 0, angle);
            bar.Transform.LocalScale = new Vector3(thickness, length, thickness);
            bar.AddComponent<MeshRenderer>();
        }
        return circle;
    }

    private static void Paint(SceneObject circle, Color color)
    {
        foreach (var child in circle.Transform.Children)
        {
            if (child.SceneObject.Name == "Segment")
                child.SceneObject.GetComponent<MeshRenderer>()!.Color = color;
        }
    }
}
