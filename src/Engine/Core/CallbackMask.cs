/*
 * Works out by reflection which per-frame callbacks a component type overrides and caches the
 * answer per type. Of is the way in; Compute runs for a type not yet cached and sets one bit for
 * each override found.
 */
namespace Engine.Core;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>Which per-frame callbacks a component type overrides, so the loop only visits those.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    Gui = 4,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= CallbackMask.Frame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= CallbackMask.PhysicsStep;
        if (Overrides(type, nameof(Component.OnGuiPass))) mask |= CallbackMask.Gui;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // NonPublic is needed because the callbacks are protected internal. An override inherited
        // from an intermediate base class counts too, as its declaring type is not Component.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
