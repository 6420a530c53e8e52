namespace Scripting.Modules.Pb;

/// <summary>Codec switches set by pb.option; one set per script state.</summary>
public sealed class PbOptions
{
    /// <summary>Decoded enums as their names (unknown numbers stay numbers), or always as numbers.</summary>
    public bool EnumAsName { get; set; } = true;

    public PbInt64Mode Int64Mode { get; set; } = PbInt64Mode.Number;

    public PbDefaultsMode Defaults { get; set; } = PbDefaultsMode.Auto;

    /// <summary>Write proto3 fields even when they hold their zero value.</summary>
    public bool EncodeDefaultValues { get; set; }

    /// <summary>Decoded messages get empty lists and maps for absent repeated fields.</summary>
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Whether the decoder fills in defaults for messages of this type.</summary>
    internal bool FillsDefaults(PbMessageType type) =>
        Defaults == PbDefaultsMode.Use || (Defaults == PbDefaultsMode.Auto && type.IsProto3);
}
