namespace Quillmoor.Engine;

/// <summary>The frame-loop hooks a component type overrides; a component with none is never walked by the frame loop.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
    OnGui = 16,

    /// <summary>Engine components that read their started state themselves (navigation agents).</summary>
    NeedsStart = 32,

    /// <summary>Any hook that makes the component wait for its first frame before it runs.</summary>
    Running = Start | FixedUpdate | Update | LateUpdate | OnGui | NeedsStart,
}
