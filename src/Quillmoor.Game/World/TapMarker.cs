using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Shows where the game manager sent the character: a ring that shrinks away. It resolves no tap
/// of its own, so it can never show a point the game did not take.
/// </summary>
public class TapMarker : Component
{
    private const float LifeSeconds = 0.8f;

    public SceneObject? marker;

    private float _age = LifeSeconds;
    private GameManager? _source;
    private Action<Vector3>? _onTap;

    protected override void Start() => marker?.SetActive(false);

    protected override void Update()
    {
        if (marker is null)
            return;
        // The manager may start after the marker, so the subscription waits until it is there.
        if (_source is null && IsAlive(GameManager.gm))
        {
            _source = GameManager.gm;
            _onTap ??= Show;
            _source!.TapResolved += _onTap;
        }
        if (!marker.ActiveSelf)
            return;
        _age += Time.DeltaTime;
        if (_age >= LifeSeconds)
        {
            marker.SetActive(false);
            return;
        }
        var size = 0.9f * (1f - _age / LifeSeconds) + 0.2f;
        marker.Transform.LocalScale = new Vector3(size, 0.04f, size);
    }

    protected override void OnDestroyed()
    {
        if (_source is not null && _onTap is not null)
            _source.TapResolved -= _onTap;
        _source = null;
    }

    private void Show(Vector3 point)
    {
        if (marker is null)
            return;
        marker.Transform.Position = point + new Vector3(0, 0.03f, 0);
        marker.SetActive(true);
        _age = 0;
    }
}
