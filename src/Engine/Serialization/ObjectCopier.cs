using System.Collections;

namespace Engine;

/// <summary>
/// Copies a tree of scene objects: the same objects, transform types, components and stored fields.
/// References to objects inside the tree point at their copies; others (assets, outside objects) are
/// shared. No run-time state is copied. The copy is built inactive and activated as a whole, so its
/// components are created once every field is in place. Main thread only.
/// </summary>
internal static class ObjectCopier
{
    internal static GameObject Copy(GameObject source, Transform? parent) => Copy(source, parent, out _);

    internal static GameObject Copy(GameObject source, Transform? parent, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyObject(source, map, pairs);
        root.Name = source.Name + "(Clone)";
        var wantActive = source.ActiveSelf;
        root.SetActiveSilently(false);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.SetActive(wantActive);
        return root;
    }

    private static GameObject CopyObject(GameObject source, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name, source.Transform.GetType());
        copy.SetActiveSilently(false);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.IsStatic = source.IsStatic;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(source.Transform);
        pairs.Add((source.Transform, copy.Transform));
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // a required component added by an earlier one is reused rather than doubled
            var existing = copy.Components.FirstOrDefault(x => x.GetType() == c.GetType() && !map.ContainsValue(x));
            var dst = existing ?? copy.AddComponent(c.GetType());
            map[c] = dst;
            pairs.Add((c, dst));
            if (c is Behaviour sb && dst is Behaviour db) db.Enabled = sb.Enabled;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyObject(child.GameObject, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, false);
            childCopy.SetActiveSilently(child.GameObject.ActiveSelf);
        }
        copy.SetActiveSilently(source.ActiveSelf);
        return copy;
    }

    /// <summary>Copies the stored fields of a lone object (an asset): references are shared, plain data copied.</summary>
    internal static void CopyStoredFields(object source, object target) =>
        CopyFields(source, target, new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(source.GetType()))
        {
            try
            {
                f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, map, 0));
            }
            catch (Exception e)
            {
                Log.Warning("Field " + f.DeclaringType?.Name + "." + f.Name + " not copied: " + e.Message);
            }
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        if (depth > 32) return null; // a cycle in plain data: stop rather than overflow
        if (type.IsValueType)
        {
            var boxed = value; // struct copy; nested references remapped field by field
            foreach (var f in SerializedFields.Of(type))
            {
                if (f.FieldType.IsPrimitive) continue;
                f.SetValue(boxed, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            }
            return boxed;
        }
        if (type.IsArray)
        {
            var src = (Array)value;
            var element = type.GetElementType()!;
            var dst = Array.CreateInstance(element, src.Length);
            for (var i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), element, map, depth + 1), i);
            return dst;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var dst = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) dst.Add(CopyValue(item, element, map, depth + 1));
            return dst;
        }
        if (SerializedFields.IsStorable(type))
        {
            var dst = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in SerializedFields.Of(type)) f.SetValue(dst, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return dst;
        }
        return declared.IsValueType ? Activator.CreateInstance(declared) : null;
    }
}
