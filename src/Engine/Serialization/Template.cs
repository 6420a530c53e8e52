/*
 * Turns JSON text into a tree of objects kept as a prototype, which can then be copied into the
 * scene. Parsing hands the root node to a one-use builder that works in two passes: the first
 * creates objects, transforms and components depth first and queues their field values, the second
 * converts and assigns those values. The split matters because a value may refer to an object
 * anywhere in the tree, so the tree must be complete before a path is looked up. Conversion
 * recurses through arrays, lists and composite types, and the assigning step logs a value it
 * cannot use and goes on with the next field.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// An object tree described in JSON, kept as a prototype outside the scene; <see cref="Instantiate"/>
/// copies it into the scene by the same mechanism as <see cref="EngineObject.Instantiate{T}(T)"/>.
/// <code>
/// { "name": "Panel", "active": true, "layer": "UI", "tag": "Untagged",
///   "transform": { "type": "RectTransform", "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1], "fields": {} },
///   "components": [ { "type": "Game.Spinner", "enabled": true,
///                     "fields": { "speed": 2.5, "target": { "ref": "Child/Icon" }, "icon": { "asset": "icon_star" } } } ],
///   "children": [ ... ] }
/// </code>
/// A reference's path is relative to the template's root ("" is the root); it resolves to the object,
/// its transform or its component of the field's type (or the one named by "component"). An unknown
/// component type or field, or a reference that does not resolve, is logged and skipped.
/// </summary>
public sealed class Template : EngineObject
{
    private Template(string name, GameObject root) : base(name) => Root = root;

    /// <summary>Finds assets named by {"asset": name} for a field of the given type; installed by the asset layer.</summary>
    public static Func<string, Type, EngineObject?>? AssetResolver { get; set; }

    /// <summary>The prototype tree (not in the scene); copying it is the same as <see cref="Instantiate"/>.</summary>
    public GameObject Root { get; }

    /// <summary>Parses a template; null (with a logged error) when the text is not a template.</summary>
    public static Template? FromJson(string json, string name = "template")
    {
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error("Template " + name + " is not valid JSON: " + e.Message);
            return null;
        }
        // Valid JSON that is an array, a single value or the literal null also ends here, because
        // the cast with "as" gives null for each of them.
        if (obj is null)
        {
            Log.Error("Template " + name + " must be a JSON object");
            return null;
        }
        // The builder keeps the queue and root of one tree, so each parse needs a new one.
        var builder = new Builder(name);
        var root = builder.Build(obj);
        return new Template(name, root);
    }

    /// <summary>A copy of the tree in the scene, under <paramref name="parent"/> (or at the root).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        // The root is publicly reachable and can be destroyed on its own, so the template being
        // alive is not enough to copy from it.
        if (IsDestroyed || Root.IsDestroyed) throw new InvalidOperationException("Template " + Name + " is destroyed");
        return ObjectCopier.Copy(Root, parent);
    }

    /// <summary>
    /// The template owns its prototype tree, so the tree goes with it.
    /// </summary>
    protected override void OnAssetDestroy() => Root.DestroyNow();

    private sealed class Builder
    {
        private readonly string _templateName;
        /// <summary>
        /// Field values waiting for the second pass, in the order their owners were built. Where is
        /// only the location shown in log messages.
        /// </summary>
        private readonly List<(object Target, JsonObject Fields, string Where)> _pending = new();
        /// <summary>
        /// Set once the whole tree is built. References start from it without a null check, so no
        /// field may be converted earlier.
        /// </summary>
        private GameObject? _root;

        internal Builder(string templateName) => _templateName = templateName;

        internal GameObject Build(JsonObject rootNode)
        {
            _root = BuildObject(rootNode, null, "root");
            // A root component's {"ref": "Child/Icon"} shows why this waits: components are added
            // before children, so during the first pass that path would find nothing.
            foreach (var (target, fields, where) in _pending) AssignFields(target, fields, where);
            return _root;
        }

        /// <summary>
        /// Builds one object and, by recursion, its children. The where argument is the parent's
        /// path and is extended here, giving "Panel/Child" in messages, while a reference path
        /// leaves out the root's name and would be just "Child".
        /// </summary>
        private GameObject BuildObject(JsonObject node, Transform? parent, string where)
        {
            var name = node["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : "GameObject";
            var transformNode = node["transform"] as JsonObject;
            var transformType = typeof(Transform);
            if (transformNode?["type"] is JsonValue tv && tv.TryGetValue<string>(out var typeName))
            {
                var t = ComponentTypes.Resolve(typeName);
                if (t is not null && typeof(Transform).IsAssignableFrom(t)) transformType = t;
                else Warn(where, "unknown transform type " + typeName);
            }
            // The transform's type has to be settled before this point, since it is given to the
            // constructor. An unknown type, or one that is not a transform, has already fallen
            // back to Transform with a warning.
            var go = new GameObject(name, transformType);
            // The object stays inactive while components and children are attached; the state
            // asked for in the JSON is applied as the last step.
            go.SetActiveSilently(false);
            if (parent is null) go.MakeTemplateRoot();
            else go.Transform.SetParent(parent, false);
            where = parent is null ? name : where + "/" + name;

            if (node["layer"] is JsonValue lv)
            {
                // A whole number is used as the layer itself and a string is looked up by name, a
                // negative index meaning there is no such layer. A value such as 2.5 is neither,
                // so it is warned about and the layer is left alone.
                if (lv.TryGetValue<int>(out var layer)) go.Layer = layer;
                else if (lv.TryGetValue<string>(out var layerName) && LayerMask.NameToLayer(layerName) is var index and >= 0) go.Layer = index;
                else Warn(where, "unknown layer " + lv.ToJsonString());
            }
            if (node["tag"] is JsonValue tag && tag.TryGetValue<string>(out var tagName)) go.Tag = tagName;
            if (transformNode is not null)
            {
                var tr = go.Transform;
                if (transformNode["position"] is { } p) tr.LocalPosition = (Vector3)Convert(p, typeof(Vector3))!;
                if (transformNode["rotation"] is { } r) tr.LocalEulerAngles = (Vector3)Convert(r, typeof(Vector3))!;
                if (transformNode["scale"] is { } sc) tr.LocalScale = (Vector3)Convert(sc, typeof(Vector3))!;
                // Field collection stops at Transform, so only fields declared by a derived
                // transform type can be found here; on a plain Transform each name is reported as
                // unknown.
                if (transformNode["fields"] is JsonObject tf) _pending.Add((tr, tf, where));
            }
            if (node["components"] is JsonArray components)
            {
                foreach (var item in components)
                {
                    if (item is not JsonObject c || c["type"] is not JsonValue ctv || !ctv.TryGetValue<string>(out var ctName))
                    {
                        Warn(where, "component entry without a type");
                        continue;
                    }
                    var type = ComponentTypes.Resolve(ctName);
                    // Transforms are refused as components because the object already received its
                    // own at construction.
                    if (type is null || typeof(Transform).IsAssignableFrom(type))
                    {
                        Log.Error("Template " + _templateName + " at " + where + ": unknown component type " + ctName);
                        continue;
                    }
                    Component component;
                    try
                    {
                        // A component that throws while being added is logged and skipped together
                        // with its fields, and the rest of the tree is still built.
                        component = go.AddComponent(type);
                    }
                    catch (Exception e)
                    {
                        Log.Error("Template " + _templateName + " at " + where + ": " + ctName + " cannot be added: " + e.Message);
                        continue;
                    }
                    if (component is Behaviour b && c["enabled"] is JsonValue ev && ev.TryGetValue<bool>(out var enabled)) b.Enabled = enabled;
                    if (c["fields"] is JsonObject fields) _pending.Add((component, fields, where + ":" + type.Name));
                }
            }
            if (node["children"] is JsonArray children)
            {
                foreach (var child in children)
                {
                    if (child is JsonObject childNode) BuildObject(childNode, go.Transform, where);
                    else Warn(where, "child entry is not an object");
                }
            }
            // Only an explicit false makes the object inactive; a missing or non-boolean value
            // counts as true.
            var active = node["active"] is not JsonValue av || !av.TryGetValue<bool>(out var isActive) || isActive;
            go.SetActiveSilently(active);
            return go;
        }

        private void AssignFields(object target, JsonObject fields, string where)
        {
            foreach (var (fieldName, value) in fields)
            {
                // An exact name wins; otherwise leading underscores and case are ignored, so
                // "speed" can set a field named _speed.
                var field = SerializedFields.Find(target.GetType(), fieldName);
                if (field is null)
                {
                    Warn(where, "unknown field " + fieldName);
                    continue;
                }
                try
                {
                    field.SetValue(target, Convert(value, field.FieldType));
                }
                catch (TemplateValueException e)
                {
                    Warn(where, "field " + fieldName + ": " + e.Message);
                }
                catch (Exception e)
                {
                    // Catches what the JSON and reflection calls throw themselves, such as a
                    // number given for a string field or an object given for an array.
                    Warn(where, "field " + fieldName + " not set: " + e.Message);
                }
            }
        }

        private void Warn(string where, string message) =>
            Log.Warning("Template " + _templateName + " at " + where + ": " + message);

        /// <summary>
        /// Turns a node into a value of the given type. The order of the tests matters: engine
        /// objects also count as storable and must become references before the composite case, and
        /// bool is a primitive that cannot be read as a double. A JSON null gives the type's
        /// default, so it sets an int field to 0 instead of leaving it unchanged.
        /// </summary>
        private object? Convert(JsonNode? node, Type type)
        {
            if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(node, type);
            if (type == typeof(string)) return node.GetValue<string>();
            if (type == typeof(bool)) return node.GetValue<bool>();
            if (type.IsEnum)
            {
                var v = (JsonValue)node;
                if (v.TryGetValue<string>(out var enumName))
                {
                    // Names are matched without regard to case.
                    return Enum.TryParse(type, enumName, true, out var parsed) ? parsed
                        : throw new TemplateValueException("no " + type.Name + " named " + enumName);
                }
                return Enum.ToObject(type, v.GetValue<long>());
            }
            // Numbers are read as double and then converted, so an integer field rounds halves to
            // the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. A number outside the type's
            // range throws.
            if (type.IsPrimitive || type == typeof(decimal))
                return System.Convert.ChangeType(node.GetValue<double>(), type, CultureInfo.InvariantCulture);
            if (type == typeof(Color) && node is JsonValue hex && hex.TryGetValue<string>(out var text)) return ParseColor(text);
            // Three values are taken as Euler angles; an array of any other length goes on to the
            // composite case and fills the stored fields directly.
            if (type == typeof(Quaternion) && node is JsonArray { Count: 3 } euler)
                return Quaternion.Euler((Vector3)Convert(euler, typeof(Vector3))!);
            if (type.IsArray)
            {
                var items = (JsonArray)node;
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (JsonArray)node) list.Add(Convert(item, element));
                return list;
            }
            if (type.IsValueType || SerializedFields.IsStorable(type)) return Composite(node, type);
            throw new TemplateValueException(type.Name + " values cannot be stored");
        }

        private object Composite(JsonNode node, Type type)
        {
            // The value stays boxed as object, so SetValue changes this very instance even for a
            // struct; unboxing it first would lose the writes. Private parameterless constructors
            // are accepted too.
            var value = Activator.CreateInstance(type, nonPublic: true)!;
            var fields = SerializedFields.Of(type);
            switch (node)
            {
                case JsonArray items:
                    if (items.Count > fields.Length) throw new TemplateValueException("too many values for " + type.Name);
                    // Values go to the stored fields by position, base class fields first, so
                    // reordering a type's fields changes what an array means. A shorter array
                    // leaves the remaining fields as the constructor set them.
                    for (var i = 0; i < items.Count; i++) fields[i].SetValue(value, Convert(items[i], fields[i].FieldType));
                    break;
                case JsonObject obj:
                    foreach (var (name, item) in obj)
                    {
                        // An unknown name here rejects the whole composite value, whereas at
                        // component level only the one field is skipped.
                        var f = SerializedFields.Find(type, name) ?? throw new TemplateValueException(type.Name + " has no field " + name);
                        f.SetValue(value, Convert(item, f.FieldType));
                    }
                    break;
                default:
                    throw new TemplateValueException(type.Name + " needs an array or an object");
            }
            return value;
        }

        private EngineObject? Reference(JsonNode node, Type type)
        {
            if (node is not JsonObject obj) throw new TemplateValueException("a reference must be {\"ref\": path} or {\"asset\": name}");
            // When both keys are present, "asset" wins over "ref".
            if (obj["asset"] is JsonValue av && av.TryGetValue<string>(out var assetName))
            {
                // With no resolver installed the result is null and is reported like a missing
                // asset.
                var asset = AssetResolver?.Invoke(assetName, type);
                if (asset is null) throw new TemplateValueException("asset " + assetName + " not found");
                if (!type.IsInstanceOfType(asset)) throw new TemplateValueException("asset " + assetName + " is not a " + type.Name);
                return asset;
            }
            if (obj["ref"] is not JsonValue rv || !rv.TryGetValue<string>(out var path))
                throw new TemplateValueException("a reference must be {\"ref\": path} or {\"asset\": name}");
            var target = path.Length == 0 || path == "." ? _root!.Transform : _root!.Transform.Find(path);
            if (target is null) throw new TemplateValueException("reference " + path + " does not resolve");
            var go = target.GameObject;
            // A field typed as the base EngineObject gets the game object, not one of its
            // components.
            if (type == typeof(GameObject) || type == typeof(EngineObject)) return go;
            if (obj["component"] is JsonValue cv && cv.TryGetValue<string>(out var componentName))
            {
                // The named component must also fit the field's type, or SetValue would fail later
                // with a less helpful message.
                var named = go.GetComponent(componentName);
                return named is not null && type.IsInstanceOfType(named) ? named
                    : throw new TemplateValueException(path + " has no " + componentName + " that is a " + type.Name);
            }
            return go.GetComponent(type) ?? throw new TemplateValueException(path + " has no " + type.Name);
        }

        private static Color ParseColor(string text)
        {
            var hex = text.TrimStart('#');
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                throw new TemplateValueException("colour " + text + " is not #RRGGBB or #RRGGBBAA");
            // Six digits lack alpha, so the value moves up one byte and gets full opacity:
            // "#FF8000" becomes 0xFF8000FF, which unpacks to red 255, green 128, blue 0, alpha
            // 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
    }

    /// <summary>
    /// Carries a message meant for the log; AssignFields catches it for each field, so one bad
    /// value does not stop the others.
    /// </summary>
    private sealed class TemplateValueException(string message) : Exception(message);
}
