using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmoor.Engine;

/// <summary>
/// Which frame-loop hooks a component type overrides, found once per type by reflection. Going by the overrides
/// keeps every component correct without it having to register anything: a type that never overrides Update can
/// have no per-frame work, so the frame loop can leave it out of the walk for good.
/// </summary>
internal static class HookScan
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_byType = new();

    private static readonly (string Name, ComponentHooks Hook)[] s_hooks =
    [
        (nameof(Component.Start), ComponentHooks.Start),
        (nameof(Component.FixedUpdate), ComponentHooks.FixedUpdate),
        (nameof(Component.Update), ComponentHooks.Update),
        (nameof(Component.LateUpdate), ComponentHooks.LateUpdate),
        (nameof(Component.OnGui), ComponentHooks.OnGui),
    ];

    public static ComponentHooks Of(Component component)
    {
        var hooks = s_byType.GetOrAdd(component.GetType(), Scan);
        return component.NeedsStartedState ? hooks | ComponentHooks.NeedsStart : hooks;
    }

    private static ComponentHooks Scan(Type type)
    {
        var hooks = ComponentHooks.None;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var (name, hook) in s_hooks)
            {
                var method = t.GetMethod(name, DeclaredInstance, Type.EmptyTypes);
                if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Component))
                    hooks |= hook;
            }
        }
        return hooks;
    }
}
