using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// From the assembly-level <c>[ScriptWrap(typeof(T))]</c> declarations: the script wrapper of every
/// class, static library and enumeration, and the registry that registers them all in their order
/// with the delegate constructors. Each output is emitted from an equatable model read from the
/// compilation, so a build whose declarations and bound types did not change writes nothing again.
/// </summary>
[Generator]
public sealed class WrapGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider.Select(static (c, _) => RegistryModel.Read(c)), RegistryEmitter.Emit);
        var wrappers = context.CompilationProvider
            .Select(static (c, _) => WrapModelReader.Read(c))
            .SelectMany(static (models, _) => models.Items);
        context.RegisterSourceOutput(wrappers, WrapEmitter.Emit);
    }
}
