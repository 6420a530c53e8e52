using System.Text;
using Engine.Assets;
using Engine.Assets.Format;

namespace Client.Tests.script;

/// <summary>Writes script packages the way the pack tool stores them (scrambled, one text asset each).</summary>
internal static class ScriptPackage
{
    public static byte[] Build(string packageName, IReadOnlyDictionary<string, string> scripts) =>
        PackageWriter.Write(packageName, [], scripts.Select(s =>
            new PackageAsset(ScriptScrambling.ScriptKey(s.Key), AssetKind.Text,
                ScriptScrambling.Scramble(Encoding.UTF8.GetBytes(s.Value)))));

    /// <summary>Writes the package under the packaged assets root ("assets"/Assets/name).</summary>
    public static void WritePackaged(string assetsDir, string packageName, IReadOnlyDictionary<string, string> scripts)
    {
        string path = Path.Combine(assetsDir, "Assets", packageName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Build(packageName, scripts));
    }
}
