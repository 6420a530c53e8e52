/*
 * Turns serialized descriptor sets into message and enum types and keeps them by full name. Load
 * parses the set, collects its types, builds their fields and only then stores them and calls
 * Relink, which points each field with a type name at its message or enum. Remove relinks as well,
 * while Clear has nothing left to link. All three raise Changed when they finish, except for a
 * Remove that found nothing.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Scripting.Modules.Pb;

/// <summary>
/// The loaded schema: message and enum types from binary descriptor sets. Loads merge (a type loaded
/// again replaces the earlier one) and files may come in any order: type references are resolved
/// again after every load, and a field whose type is still missing fails only when it is used.
/// </summary>
public sealed class PbTypePool
{
    /// <summary>
    /// Keys here and in the enum table are full names with a leading dot; lookups go through
    /// Normalize to match them.
    /// </summary>
    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);

    /// <summary>Raised after every change, so holders of per-type data (defaults tables) can drop it.</summary>
    public event Action? Changed;

    public IEnumerable<PbMessageType> Messages => _messages.Values;

    public IEnumerable<PbEnumType> Enums => _enums.Values;

    /// <summary>Loads a serialized FileDescriptorSet; a malformed one changes nothing.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbException("invalid descriptor set: " + e.Message, e);
        }

        // New types are gathered in local lists first. A PbException during collecting or building
        // leaves the method before either dictionary is touched.
        var messages = new List<(PbMessageType Type, DescriptorProto Proto, string Scope)>();
        var enums = new List<PbEnumType>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            // Scopes carry the leading dot: package game gives .game and then .game.Player, while
            // a file without a package gives .Player.
            string scope = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType) enums.Add(BuildEnum(e, scope));
            foreach (var m in file.MessageType) Collect(m, scope, proto3, messages, enums);
        }

        // Fields are built only once every type name of the set is known, so nothing half-built escapes.
        foreach (var (type, proto, _) in messages) BuildFields(type, proto);

        // The indexer replaces an earlier type of the same name, and within one set the later of
        // two wins.
        foreach (var e in enums) _enums[e.FullName] = e;
        foreach (var (type, _, _) in messages) _messages[type.FullName] = type;
        Relink();
    }

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
        Changed?.Invoke();
    }

    /// <summary>Removes one type (message or enum); fields that used it become unresolved.</summary>
    public bool Remove(string name)
    {
        string full = Normalize(name);
        // The single | is needed: || would skip the enum table once a message of that name had
        // been removed.
        bool removed = _messages.Remove(full) | _enums.Remove(full);
        if (removed) Relink();
        return removed;
    }

    public PbMessageType? FindMessage(string name) => _messages.GetValueOrDefault(Normalize(name));

    public PbEnumType? FindEnum(string name) => _enums.GetValueOrDefault(Normalize(name));

    public PbMessageType RequireMessage(string name) =>
        FindMessage(name) ?? throw new PbException(FindEnum(name) is null
            ? $"type '{name}' does not exist"
            : $"type '{name}' is an enum, not a message");

    /// <summary>
    /// Makes game.Player and .game.Player the same key.
    /// </summary>
    internal static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// Adds a message, its enums and, by recursion, its nested messages. The message's full name is
    /// the scope of what it contains, so Slot inside .game.Player becomes .game.Player.Slot. Fields
    /// are left to BuildFields.
    /// </summary>
    private static void Collect(DescriptorProto proto, string scope, bool proto3,
        List<(PbMessageType, DescriptorProto, string)> messages, List<PbEnumType> enums)
    {
        if (proto.Name.Length == 0) throw new PbException($"invalid descriptor set: message without a name in '{scope}'");
        string full = scope + "." + proto.Name;
        var type = new PbMessageType(full, proto3, proto.Options?.MapEntry == true)
        {
            Oneofs = proto.OneofDecl.Select(o => o.Name).ToArray(),
        };
        messages.Add((type, proto, scope));
        foreach (var e in proto.EnumType) enums.Add(BuildEnum(e, full));
        foreach (var nested in proto.NestedType) Collect(nested, full, proto3, messages, enums);
    }

    private static PbEnumType BuildEnum(EnumDescriptorProto proto, string scope)
    {
        if (proto.Name.Length == 0) throw new PbException($"invalid descriptor set: enum without a name in '{scope}'");
        var type = new PbEnumType(scope + "." + proto.Name);
        foreach (var v in proto.Value) type.Add(v.Name, v.Number);
        return type;
    }

    private static void BuildFields(PbMessageType type, DescriptorProto proto)
    {
        foreach (var f in proto.Field)
        {
            int t = (int)f.Type;
            // Field numbers run up to 2^29 - 1, the highest that protobuf allows. The type is
            // checked before it is cast to PbFieldType, so the cast gets only 1 to 18.
            if (f.Name.Length == 0 || f.Number is < 1 or > 536_870_911 || t is < 1 or > 18)
                throw new PbException($"invalid descriptor set: bad field '{f.Name}' ({f.Number}) in '{type.FullName}'");
            var kind = (PbFieldType)t;
            string? typeName = null;
            if (kind is PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum)
            {
                if (f.TypeName.Length == 0)
                    throw new PbException($"invalid descriptor set: field '{type.FullName}.{f.Name}' names no type");
                // May be relative or not loaded yet, so it is stored as text and looked up by
                // Relink.
                typeName = f.TypeName;
            }

            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            // A proto3 optional field sits in a synthetic oneof of its own. It gets no oneof name
            // or index here, but still has presence through HasOneofIndex below.
            bool realOneof = f.HasOneofIndex && !f.Proto3Optional;
            if (f.HasOneofIndex && (f.OneofIndex < 0 || f.OneofIndex >= type.Oneofs.Count))
                throw new PbException($"invalid descriptor set: field '{type.FullName}.{f.Name}' has a bad oneof index");
            // An explicit packed option decides over the syntax; without one, a packable repeated
            // field is packed in proto3 only. Presence is kept for singular fields that are in
            // proto2, in any oneof, or hold a message or group.
            var field = new PbField(type, f.Name, f.Number, kind, typeName)
            {
                Repeated = repeated,
                Packed = repeated && PbField.IsPackable(kind) &&
                    (f.Options is { HasPacked: true } ? f.Options.Packed : type.IsProto3),
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofIndex = realOneof ? f.OneofIndex : -1,
                OneofName = realOneof ? type.Oneofs[f.OneofIndex] : null,
                HasPresence = !repeated && (!type.IsProto3 || f.HasOneofIndex ||
                    kind is PbFieldType.Message or PbFieldType.Group),
            };
            type.Add(field);
        }
    }

    /// <summary>Resolves every field's type reference against the current pool.</summary>
    private void Relink()
    {
        // Types from earlier loads are linked again too: a replaced type is a new object, and
        // their fields would otherwise keep pointing at the old one.
        foreach (var type in _messages.Values)
        {
            foreach (var field in type.Fields)
            {
                if (field.TypeName is null) continue;
                string? full = Resolve(field.TypeName, type.FullName);
                // At most one of the two links is set, chosen by the field's type. Both are null
                // when the name is missing or belongs to the other kind, which also clears links
                // to removed types.
                field.MessageType = field.Type == PbFieldType.Enum || full is null ? null : _messages.GetValueOrDefault(full);
                field.EnumType = field.Type != PbFieldType.Enum || full is null ? null : _enums.GetValueOrDefault(full);
            }
        }
        // Raised after linking, so that handlers see the finished schema.
        Changed?.Invoke();
    }

    /// <summary>Full names are taken as they are; a relative name is looked up from the innermost scope out.</summary>
    private string? Resolve(string name, string scope)
    {
        // Returned without a check that it exists; the caller's dictionary lookup gives null if it
        // does not.
        if (name.StartsWith('.')) return name;
        while (true)
        {
            // Item used in .game.Player is tried as .game.Player.Item, then .game.Item, then
            // .Item. The first hit ends the search, whether message or enum.
            string candidate = scope + "." + name;
            if (_messages.ContainsKey(candidate) || _enums.ContainsKey(candidate)) return candidate;
            if (scope.Length == 0) return null;
            int dot = scope.LastIndexOf('.');
            scope = dot <= 0 ? "" : scope[..dot];
        }
    }
}
