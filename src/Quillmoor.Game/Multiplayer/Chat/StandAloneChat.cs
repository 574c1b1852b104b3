using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>A chat placeholder for a scene that runs without a network: it does nothing.</summary>
public class StandAloneChat : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
