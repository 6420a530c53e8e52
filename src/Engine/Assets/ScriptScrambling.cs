namespace Engine.Assets;

/// <summary>
/// The one place that defines how scripts are stored in the script package: the asset key of a script
/// name, and the fixed byte substitution. The packer scrambles with <see cref="Scramble"/>, the client
/// reads with <see cref="Unscramble"/>; both use the tables below and nothing else. Stateless.
/// </summary>
public static class ScriptScrambling
{
    /// <summary>The substitution applied by <see cref="Unscramble"/>: an affine permutation of 0..255.</summary>
    private static readonly byte[] _forward = BuildForward();

    /// <summary>Its inverse, applied by <see cref="Scramble"/>.</summary>
    private static readonly byte[] _inverse = BuildInverse(_forward);

    public static byte Substitute(byte value) => _forward[value];

    public static byte InverseSubstitute(byte value) => _inverse[value];

    /// <summary>
    /// The package key of a script name: ".lua" appended when the name does not end with it, then lower
    /// case with every "/" turned into "_", then ".bytes" ("UI/Login" gives "ui_login.lua.bytes").
    /// </summary>
    public static string ScriptKey(string scriptName)
    {
        string name = scriptName.EndsWith(".lua", StringComparison.Ordinal) ? scriptName : scriptName + ".lua";
        return name.ToLowerInvariant().Replace('/', '_') + ".bytes";
    }

    /// <summary>Stored form of a script: each byte through the inverse substitution, the whole reversed.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> script)
    {
        var result = new byte[script.Length];
        for (int i = 0; i < script.Length; i++)
            result[script.Length - 1 - i] = _inverse[script[i]];
        return result;
    }

    /// <summary>A script's bytes from its stored form: byte i is the stored byte at length - 1 - i, substituted.</summary>
    public static byte[] Unscramble(ReadOnlySpan<byte> stored)
    {
        var result = new byte[stored.Length];
        for (int i = 0; i < stored.Length; i++)
            result[i] = _forward[stored[stored.Length - 1 - i]];
        return result;
    }

    private static byte[] BuildForward()
    {
        // 167 is odd, so multiplying by it is one-to-one modulo 256; the added constant moves 0.
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
            table[i] = (byte)((i * 167 + 91) & 0xFF);
        return table;
    }

    private static byte[] BuildInverse(byte[] forward)
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
            table[forward[i]] = (byte)i;
        return table;
    }
}
