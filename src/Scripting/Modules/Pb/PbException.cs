namespace Scripting.Modules.Pb;

/// <summary>A schema, payload or value the codec cannot accept; its message is meant for the script that asked.</summary>
public sealed class PbException : Exception
{
    public PbException(string message) : base(message) { }

    public PbException(string message, Exception inner) : base(message, inner) { }
}
