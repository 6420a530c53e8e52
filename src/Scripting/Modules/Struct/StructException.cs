namespace Scripting.Modules.Struct;

/// <summary>A bad format or argument of struct.pack, struct.unpack or struct.size; the message goes to the script.</summary>
public sealed class StructException : Exception
{
    public StructException(string message) : base(message) { }
}
