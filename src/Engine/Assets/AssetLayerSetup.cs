using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>Installs the asset layer's hooks into the engine core when the engine assembly loads.</summary>
internal static class AssetLayerSetup
{
#pragma warning disable CA2255 // the hook must be in place before any template is parsed
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Template.AssetResolver ??= TemplateAssetLoader.ResolveAnywhere;
    }
}
