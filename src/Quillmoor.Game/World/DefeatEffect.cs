using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// A beaten figure's last moment: it hops, rolls onto its side and shrinks away while a ring of dust puffs out
/// and fades, then the effect removes itself.
/// </summary>
public class DefeatEffect : Component
{
    public const float LifeSeconds = 0.7f;
    private const int PuffCount = 7;
    private const float RollShare = 0.45f;
    private static readonly Color Dust = new(245, 242, 232);

    /// <summary>The figure that falls; the effect's own child.</summary>
    public Transform? figure;

    private readonly List<Transform> _puffs = [];
    private readonly List<MeshRenderer> _puffRenderers = [];
    private Vector3 _figureScale = Vector3.One;
    private Vector3 _figurePosition;
    private float _age;

    /// <summary>How far through its life the effect is, 0 to 1.</summary>
    public float Progress => MathF.Min(1f, _age / LifeSeconds);

    protected override void Created()
    {
        if (figure is not null)
        {
            _figureScale = figure.LocalScale;
            _figurePosition = figure.LocalPosition;
        }
        for (var i = 0; i < PuffCount; i++)
        {
            var puff = LevelDressing.Part(SceneObject, "Puff", PrimitiveShape.Sphere, Vector3.Zero, Vector3.Zero, Dust);
            _puffs.Add(puff.Transform);
            _puffRenderers.Add(puff.GetComponent<MeshRenderer>()!);
        }
        Animate();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= LifeSeconds)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Animate();
    }

    private void Animate()
    {
        var t = Progress;
        if (figure is not null)
        {
            var roll = MathF.Min(1f, t / RollShare);
            var eased = 1f - (1f - roll) * (1f - roll);
            figure.LocalRotation = MathUtil.Euler(0, 0, 90f * eased);
            figure.LocalPosition = _figurePosition + new Vector3(0, 0.3f * MathF.Sin(MathF.PI * roll), 0);
            var shrink = t <= RollShare ? 1f : 1f - (t - RollShare) / (1f - RollShare);
            figure.LocalScale = _figureScale * MathF.Max(0f, shrink);
        }
        // The dust rises from the ground around the figure, spreads and thins out.
        for (var i = 0; i < _puffs.Count; i++)
        {
            var angle = 2 * MathF.PI * i / _puffs.Count;
            var radius = 0.35f + 0.8f * t;
            _puffs[i].LocalPosition = new Vector3(MathF.Cos(angle) * radius, -0.75f + 0.35f * t, MathF.Sin(angle) * radius);
            _puffs[i].LocalScale = Vector3.One * (0.25f + 0.4f * t);
            _puffRenderers[i].Color = Dust.WithAlpha((byte)(240 * MathF.Sqrt(1f - t)));
        }
    }
}
