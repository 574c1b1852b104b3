using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Shows where a tap landed while exploring: a ring that shrinks away. It changes nothing in the game.</summary>
public class TapMarker : Component
{
    private const float LifeSeconds = 0.8f;
    private const float RayLength = 100f;

    public SceneObject? marker;

    private float _age = LifeSeconds;

    protected override void Start() => marker?.SetActive(false);

    protected override void Update()
    {
        if (marker is null)
            return;
        if (GameManager.gm is { gameState: GameManager.gameStates.Exploration } && Input.GetButtonDown("Fire1"))
        {
            var camera = Camera.Main;
            if (camera is not null && Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, RayLength))
            {
                marker.Transform.Position = hit.Point + new Vector3(0, 0.03f, 0);
                marker.SetActive(true);
                _age = 0;
            }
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
}
