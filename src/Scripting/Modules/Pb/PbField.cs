namespace Scripting.Modules.Pb;

/// <summary>One field of a loaded message type, with its type reference resolved against the pool.</summary>
public sealed class PbField
{
    internal PbField(PbMessageType owner, string name, int number, PbFieldType type, string? typeName)
    {
        Owner = owner;
        Name = name;
        Number = number;
        Type = type;
        TypeName = typeName;
    }

    public PbMessageType Owner { get; }

    public string Name { get; }

    public int Number { get; }

    public PbFieldType Type { get; }

    /// <summary>Full name (leading dot) of the message or enum type, for message, group and enum fields.</summary>
    public string? TypeName { get; }

    public bool Repeated { get; internal set; }

    /// <summary>Repeated scalars written as one length-delimited run.</summary>
    public bool Packed { get; internal set; }

    /// <summary>The default as the schema writes it (text form), when it gives one.</summary>
    public string? DefaultText { get; internal set; }

    /// <summary>Name of the oneof the field belongs to; synthetic oneofs of proto3 optional fields do not count.</summary>
    public string? OneofName { get; internal set; }

    /// <summary>0-based index of that oneof in its message, -1 when none.</summary>
    public int OneofIndex { get; internal set; } = -1;

    /// <summary>Whether an unset field and a field set to its zero value differ (proto2, messages, oneofs, proto3 optional).</summary>
    public bool HasPresence { get; internal set; }

    public PbMessageType? MessageType { get; internal set; }

    public PbEnumType? EnumType { get; internal set; }

    public bool IsMap => Repeated && MessageType is { IsMapEntry: true };

    public bool IsScalar => Type is not (PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum);

    /// <summary>Type name as the scripts see it: the full type name for messages and enums, else the scalar's name.</summary>
    public string TypeDisplayName => TypeName ?? ScalarName(Type);

    public string FullName => Owner.FullName + "." + Name;

    internal static bool IsPackable(PbFieldType type) =>
        type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    internal static string ScalarName(PbFieldType type) => type switch
    {
        PbFieldType.Double => "double",
        PbFieldType.Float => "float",
        PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64",
        PbFieldType.Int32 => "int32",
        PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32",
        PbFieldType.Bool => "bool",
        PbFieldType.String => "string",
        PbFieldType.Group => "group",
        PbFieldType.Message => "message",
        PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32",
        PbFieldType.Enum => "enum",
        PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64",
        PbFieldType.SInt32 => "sint32",
        PbFieldType.SInt64 => "sint64",
        _ => "unknown",
    };

    /// <summary>The field's resolved message type, or a clear error when its file has not been loaded.</summary>
    internal PbMessageType RequireMessageType() =>
        MessageType ?? throw new PbException($"type '{TypeName}' of field '{FullName}' is not loaded");

    internal PbEnumType RequireEnumType() =>
        EnumType ?? throw new PbException($"type '{TypeName}' of field '{FullName}' is not loaded");
}
