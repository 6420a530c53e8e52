namespace Scripting.Modules.Pb;

/// <summary>How absent fields read after decoding.</summary>
public enum PbDefaultsMode
{
    /// <summary>Defaults filled in for proto3 messages only.</summary>
    Auto,
    /// <summary>Absent fields stay absent.</summary>
    None,
    /// <summary>Defaults filled in for every message.</summary>
    Use,
    /// <summary>Absent fields stay absent; the script glue gives decoded tables the defaults as metatable.</summary>
    Metatable,
}

/// <summary>How 64-bit integers reach the scripts.</summary>
public enum PbInt64Mode
{
    /// <summary>Always numbers (exact up to 2^53).</summary>
    Number,
    /// <summary>Numbers inside the 32-bit range, else "#" and the decimal digits.</summary>
    String,
    /// <summary>Numbers inside the 32-bit range, else "#0x" and the hexadecimal digits.</summary>
    HexString,
}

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
