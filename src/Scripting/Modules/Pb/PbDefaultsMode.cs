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
