namespace Scripting.Modules.Pb;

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
