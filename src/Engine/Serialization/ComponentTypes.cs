/*
 * Turns a name into a concrete Component type by scanning the loaded assemblies, and caches hits
 * so that later lookups skip the scan. Misses are not cached, so a type whose assembly loads later
 * can still be found.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>Finds component types by full or simple name across the loaded assemblies (templates name them so).</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> _found = new(StringComparer.Ordinal);

    internal static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_found.TryGetValue(name, out var cached)) return cached;
        Type? bySimpleName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                // Types that failed to load are null in this array; the rest of the assembly stays
                // usable.
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (t.FullName == name)
                {
                    _found[name] = t;
                    return t;
                }
                // Only a fallback until the scan ends, since a full name match in a later assembly
                // wins.
                if (bySimpleName is null && t.Name == name) bySimpleName = t;
            }
        }
        if (bySimpleName is not null) _found[name] = bySimpleName;
        return bySimpleName;
    }
}
