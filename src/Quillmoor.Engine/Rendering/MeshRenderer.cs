/*
 * Holds a shape and a colour and reports changes to them, to the transform or to activity through
 * Changed to the runtime's registry. Attach sets the registry link and Detach clears it; outside
 * that span values are stored but nothing is reported.
 */
namespace Quillmoor.Engine;

/// <summary>Draws a unit primitive with the object's transform in one flat, lit colour.</summary>
public sealed class MeshRenderer : Component
{
    private PrimitiveShape _shape = PrimitiveShape.Cube;
    private Color _color = Color.White;
    private RendererRegistry? _registry;

    public PrimitiveShape Shape
    {
        get => _shape;
        set
        {
            // Setting an equal value returns early, so it causes no rework.
            if (_shape == value)
                return;
            _shape = value;
            Changed();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            Changed();
        }
    }

    /// <summary>Waits in the registry's list of changes.</summary>
    internal bool InChangeList { get; set; }

    internal override void Attach(EngineRuntime runtime)
    {
        // A repeated Attach stops here, so the transform is not watched twice.
        if (_registry is not null)
            return;
        _registry = runtime.Renderers;
        SceneObject.WatchTransform();
        Changed();
    }

    internal override void Detach(EngineRuntime runtime)
    {
        if (_registry is null)
            return;
        SceneObject.UnwatchTransform();
        // Must run before the link is cleared, or the removal would go unreported.
        Changed();
        _registry = null;
    }

    internal override void TransformMoved() => Changed();

    internal override void ActivityChanged() => Changed();

    private void Changed() => _registry?.MarkChanged(this);
}
