namespace System.Runtime.CompilerServices
{
    // records on netstandard2.0
    internal static class IsExternalInit { }
}
