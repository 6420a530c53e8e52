/*
 * Delivers a named message to an object's behaviours through reflection. Send walks the
 * components, asks Lookup the first time a pair of runtime type and name turns up, and keeps the
 * answer, even a null one, in a shared cache. FindParameterless is a separate search without a
 * cache. Both searches climb from the most derived type and stop before Behaviour, so methods
 * declared there are not found by name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls a method by name on the behaviours of an object; method lookups are cached per type. Main thread only.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    /// <summary>True when at least one behaviour had the method (whether or not it threw).</summary>
    internal static bool Send(GameObject target, string method, string? arg)
    {
        if (target.IsDestroyed || string.IsNullOrEmpty(method)) return false;
        var received = false;
        // Walks a copy, because an invoked method may add or remove components; the IsDestroyed
        // test then skips a behaviour that an earlier one destroyed during this send.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var m = _methods.GetOrAdd((c.GetType(), method), key => Lookup(key.Item1, key.Item2));
            if (m is null) continue;
            received = true;
            try
            {
                // Lookup returns methods with no parameter or one string, so arg is either dropped
                // or passed alone.
                m.Invoke(b, m.GetParameters().Length == 0 ? null : new object?[] { arg });
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the method threw, so the inner exception is the real error.
                // The loop then goes on to the next behaviour.
                Log.Exception(e.InnerException ?? e);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return received;
    }

    /// <summary>Instance method without parameters, declared on the type or a base below <see cref="Behaviour"/>.</summary>
    internal static MethodInfo? FindParameterless(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (string.IsNullOrEmpty(name)) return null;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethods(flags).FirstOrDefault(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0);
            if (m is not null) return m;
        }
        return null;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbing by hand also finds private methods of base types, which reflection on the
        // derived type leaves out. Within one type the string version wins, but a derived
        // parameterless method beats a string one on a base.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
            }
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0) return m;
            }
        }
        return null;
    }
}
