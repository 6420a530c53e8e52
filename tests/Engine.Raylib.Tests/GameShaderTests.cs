/*
 * Packs the demo game's shaders from their sources into a temporary package, loads it with the
 * window's pipeline installed and asks whether each shader is supported. WritePackage is also used
 * by the water wave test to get a real shader, so its file layout and names matter beyond this
 * class.
 */
using System.Text.Json;
using Engine.Assets.Format;

namespace Engine.Raylib.Tests;

/// <summary>The demo game's "shader" package: every variant of every pass compiles and links on the window's GL.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GameShaderTests(WindowFixture fixture)
{
    public static string GameDirectory()
    {
        // Walks up from the test's output directory until a parent contains game/pack.json, so the
        // depth of the build folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "pack.json"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("the game's content was not found above the test's directory");
    }

    /// <summary>The game's "shader" package written to a file as the pack tool lays it out, with its asset names.</summary>
    public static (string File, List<string> Names) WritePackage()
    {
        var game = GameDirectory();
        using var pack = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "pack.json")));
        var package = pack.RootElement.GetProperty("packages").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "shader");
        var assets = package.GetProperty("assets").EnumerateArray()
            .Select(a => (Name: a.GetProperty("name").GetString()!, Source: a.GetProperty("source").GetString()!)).ToList();
        // The process id and a fresh GUID keep simultaneous runs apart. The caller owns the file
        // and has to delete it.
        var file = Path.Combine(Path.GetTempPath(), "shader-package-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, PackageWriter.Write("shader", [], assets.Select(a =>
            new PackageAsset(a.Name, AssetKind.Shader, File.ReadAllBytes(Path.Combine(game, a.Source))))));
        return (file, [.. assets.Select(a => a.Name)]);
    }

    [Fact]
    public void Every_shader_of_the_package_compiles()
    {
        var (file, names) = WritePackage();
        // Names are collected rather than asserted one by one, so a failure lists all the shaders
        // that did not load or compile.
        var unsupported = new List<string>();
        fixture.Run(window =>
        {
            EngineLoop.Reset();
            RenderPipeline.Install(window.Backend);
            try
            {
                var loaded = AssetPackage.LoadFromFile(file)!;
                foreach (var name in names)
                    if (loaded.LoadAsset(name) is not Shader { IsSupported: true }) unsupported.Add(name);
                loaded.Unload(true);
            }
            finally
            {
                RenderPipeline.Uninstall();
                EngineLoop.Reset();
                File.Delete(file);
            }
        });
        Assert.Empty(unsupported);
        // Guards against an empty or shortened list passing unnoticed; it has to change along with
        // the package's contents.
        Assert.Equal(21, names.Count);
    }
}
