using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which fields of a type are stored state: public instance fields and those marked
/// <see cref="SerializeFieldAttribute"/>, unless <see cref="NonSerializedAttribute"/>, of a storable
/// type (primitives, enums, strings, structs, engine object references, arrays and lists of these,
/// and classes marked <see cref="SerializableAttribute"/>). Delegates and other objects are run-time state.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _cache = new();

    internal static FieldInfo[] Of(Type type) => _cache.GetOrAdd(type, Collect);

    internal static FieldInfo? Find(Type type, string name)
    {
        var fields = Of(type);
        return fields.FirstOrDefault(f => f.Name == name)
            ?? fields.FirstOrDefault(f => string.Equals(f.Name.TrimStart('_'), name.TrimStart('_'), StringComparison.OrdinalIgnoreCase));
    }

    private static FieldInfo[] Collect(Type type)
    {
        // base class fields first, each class's in declaration order
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component)
             && t != typeof(Behaviour) && t != typeof(Transform); t = t.BaseType)
        {
            var own = new List<FieldInfo>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (!IsStorable(f.FieldType)) continue;
                own.Add(f);
            }
            list.InsertRange(0, own);
        }
        return list.ToArray();
    }

    internal static bool IsStorable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef) return false;
        if (t.IsValueType) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStorable(t.GetGenericArguments()[0]);
        return t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false)
            && !typeof(IEnumerable).IsAssignableFrom(t);
    }
}
