/*
 * Delivers a call by method name to the components of one object that have a matching method. Send
 * and Prepare share one lookup, Receivers, which reads the object's MessageCache and on a miss
 * asks TargetOf about each component and stores the matches. Targets are shared by all objects
 * through one static table, while a receiver array belongs to one object and holds only for the
 * ComponentsVersion it was built under. Target.Find does the reflection and compiling once;
 * Target.Invoke then picks a delegate by looking at the argument.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace OrchardDash.Engine;

/// <summary>
/// Named calls: finds, once per (component type, method name), the method that a name reaches,
/// compiles a delegate for it, and keeps on each object a small cache of the receivers of the
/// names sent to it, so that a call costs no reflection and no allocation.
/// </summary>
internal static class Messaging
{
    /// <summary>
    /// Keyed by the component's runtime type, so a subclass has its own entry. Names that match
    /// nothing are stored too, as a Target with HasAny false, which spares a repeated search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Target> s_targets = new();

    public static void Send(GameObject go, string methodName, object? arg)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var receivers = Receivers(go, methodName);
        if (receivers.Length == 0)
        {
            go.world?.Log.Write($"SendMessage {methodName} has no receiver on {go.name}");
            return;
        }

        for (var i = 0; i < receivers.Length; i++)
        {
            // A receiver may destroy the object, and the ones after it must then not run. A
            // component added by a receiver is not called in this round, because the new version
            // leads to a new array and this loop keeps the old one.
            if (go.IsDestroyed)
            {
                return;
            }

            ref readonly var r = ref receivers[i];
            r.Target.Invoke(r.Component, arg, go, methodName);
        }
    }

    /// <summary>
    /// Finds and caches the receivers of a name now, so that the first call by that name later
    /// (a frame handler's first step) allocates nothing.
    /// </summary>
    public static void Prepare(GameObject go, string methodName)
    {
        if (!go.IsDestroyed)
        {
            _ = Receivers(go, methodName);
        }
    }

    private static Receiver[] Receivers(GameObject go, string methodName)
    {
        // Taken by reference so that the assignment below stores the new cache in the object
        // itself.
        ref var cache = ref go.MessageCacheSlot;
        cache ??= new MessageCache();
        // AddComponent raises this number, which makes entries cached earlier miss and be rebuilt.
        var version = go.ComponentsVersion;
        if (cache.TryGet(methodName, version, out var found))
        {
            return found;
        }

        // Counted first, then filled, so that the lookup allocates only the array it keeps.
        var components = go.Components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (TargetOf(components[i], methodName).HasAny)
            {
                count++;
            }
        }

        // An empty result is cached as well. The loop below stops at the last match: with matches
        // at components 1 and 3 of 6, it ends after index 3.
        var receivers = count == 0 ? [] : new Receiver[count];
        for (int i = 0, n = 0; n < count; i++)
        {
            var target = TargetOf(components[i], methodName);
            if (target.HasAny)
            {
                receivers[n++] = new Receiver(components[i], target);
            }
        }

        cache.Put(methodName, version, receivers);
        return receivers;
    }

    private static Target TargetOf(Component c, string methodName)
        => s_targets.GetOrAdd((c.GetType(), methodName), static key => Target.Find(key.Item1, key.Item2));

    internal readonly struct Receiver
    {
        public readonly Component Component;
        public readonly Target Target;

        public Receiver(Component component, Target target)
        {
            Component = component;
            Target = target;
        }
    }

    /// <summary>The methods of one name on one component type: the one without a parameter and the one with one.</summary>
    internal sealed class Target
    {
        private readonly Action<object>? _noArg;
        private readonly Action<object, object?>? _withArg;
        private readonly Type? _argType;
        /// <summary>
        /// Passed when a call without an argument reaches a one-parameter method. A value type
        /// needs a boxed default, such as 0 for int, because unboxing null would throw; reference
        /// types get null.
        /// </summary>
        private readonly object? _defaultArg;
        private Type? _lastFit;

        private Target(Action<object>? noArg, Action<object, object?>? withArg, Type? argType)
        {
            _noArg = noArg;
            _withArg = withArg;
            _argType = argType;
            _defaultArg = argType is { IsValueType: true } ? Activator.CreateInstance(argType) : null;
        }

        public bool HasAny => _noArg is not null || _withArg is not null;

        public static Target Find(Type type, string name)
        {
            MethodInfo? zero = null;
            MethodInfo? one = null;
            // Goes from the most derived type upwards, one level at a time, since private methods
            // of a base class are not returned when asking the derived type. The first match of
            // each shape is kept, so the two may come from different levels.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract)
                    {
                        continue;
                    }

                    var ps = m.GetParameters();
                    if (ps.Length == 0)
                    {
                        zero ??= m;
                    }
                    else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
                    {
                        one ??= m;
                    }
                }
            }

            return new Target(
                zero is null ? null : CompileNoArg(type, zero),
                one is null ? null : CompileWithArg(type, one),
                one?.GetParameters()[0].ParameterType);
        }

        public void Invoke(Component component, object? arg, GameObject go, string methodName)
        {
            // Null counts as no argument, so the parameterless method wins even if a one-parameter
            // method exists. Otherwise _withArg is set, since only targets with HasAny become
            // receivers.
            if (arg is null)
            {
                if (_noArg is not null)
                {
                    _noArg(component);
                }
                else
                {
                    _withArg!(component, _defaultArg);
                }

                return;
            }

            // An argument that does not fit is dropped if there is a parameterless method to call
            // instead; only without one is the mismatch logged.
            if (_withArg is not null && Fits(arg))
            {
                _withArg(component, arg);
            }
            else if (_noArg is not null)
            {
                _noArg(component);
            }
            else
            {
                go.world?.Log.Write($"SendMessage {methodName} on {go.name}: an argument of type {arg.GetType().Name} does not fit {_argType!.Name}");
            }
        }

        private bool Fits(object arg)
        {
            var t = arg.GetType();
            if (ReferenceEquals(t, _lastFit))
            {
                return true;
            }

            // No numeric conversion takes place: a boxed int 3 does not fit a float parameter, and
            // the compiled unboxing would throw on it.
            if (_argType!.IsInstanceOfType(arg))
            {
                _lastFit = t;
                return true;
            }

            return false;
        }

        private static Action<object> CompileNoArg(Type type, MethodInfo m)
        {
            var c = Expression.Parameter(typeof(object), "c");
            // The cast holds because the table key is the component's exact type. A value returned
            // by the method is discarded.
            var call = Expression.Call(Expression.Convert(c, type), m);
            return Expression.Lambda<Action<object>>(call, c).Compile();
        }

        private static Action<object, object?> CompileWithArg(Type type, MethodInfo m)
        {
            var c = Expression.Parameter(typeof(object), "c");
            var a = Expression.Parameter(typeof(object), "a");
            var pt = m.GetParameters()[0].ParameterType;
            // Unboxes or casts the argument, so callers must first check it with Fits or pass
            // _defaultArg.
            var call = Expression.Call(Expression.Convert(c, type), m, Expression.Convert(a, pt));
            return Expression.Lambda<Action<object, object?>>(call, c, a).Compile();
        }
    }
}
