/*
 * Finds by reflection which per-frame methods a behaviour type overrides and caches the answer per
 * type, so later calls of For cost only a dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Halyard.Host;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the frame only visits those that need it.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }

    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, t => new BehaviourCallbacks
    {
        Update = Overrides(t, nameof(Behaviour.Update)),
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The first test rejects a method that merely hides Behaviour's with "new", since its base
        // definition lies elsewhere; the second rejects one inherited without an override.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
