using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ramwheel.Engine.Scene;

/// <summary>Which per-step hooks a component type overrides, found once per type, so the frame visits only those.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,

    /// <summary>The late per-frame step only feeds the picture (<see cref="DrawnFramesOnlyAttribute"/>): undrawn frames leave it out.</summary>
    DrawnOnlyLateUpdate = 8,

    /// <summary>Not a hook: the phase of the list of late per-frame steps that undrawn frames walk.</summary>
    UndrawnLateUpdate = 16,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, static t => Find(t));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types keep their overrides: they are called virtually.")]
    private static ComponentHooks Find(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "OnUpdate"))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(type, "OnFixedUpdate"))
        {
            hooks |= ComponentHooks.FixedUpdate;
        }

        if (Overrides(type, "OnLateUpdate"))
        {
            hooks |= ComponentHooks.LateUpdate;
            if (Hook(type, "OnLateUpdate")!.IsDefined(typeof(DrawnFramesOnlyAttribute), inherit: false))
            {
                hooks |= ComponentHooks.DrawnOnlyLateUpdate;
            }
        }

        return hooks;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "See Find.")]
    private static MethodInfo? Hook(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);

    private static bool Overrides(Type type, string method) => Hook(type, method)?.DeclaringType != typeof(Component);
}
