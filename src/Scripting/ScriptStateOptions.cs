namespace Scripting;

/// <summary>What a new <see cref="ScriptState"/> opens.</summary>
public sealed class ScriptStateOptions
{
    /// <summary>Open the "bit" library (off by default; only some targets want it).</summary>
    public bool OpenBit { get; init; }

    /// <summary>Open the "pb" and "struct" modules (before lpeg).</summary>
    public bool OpenPbAndStruct { get; init; } = true;

    /// <summary>Open lpeg from the system's Lua modules when found.</summary>
    public bool OpenLpeg { get; init; } = true;

    /// <summary>Register "socket.core" and "mime.core" for preloading when found.</summary>
    public bool OpenSocket { get; init; } = true;
}
