namespace Scripting;

/// <summary>
/// The one hook through which <c>require</c>, <c>dofile</c>, <c>loadfile</c> and the state's own
/// file runs read scripts. Replace <see cref="Instance"/> (or derive and construct) to read from packages.
/// </summary>
public class ScriptFileReader : IDisposable
{
    private static readonly InjectionPoint _readPoint = InjectionStation.Point("Scripting.ScriptFileReader.ReadFile");
    private static ScriptFileReader? _default;
    private readonly List<string> _searchPaths = new();

    /// <summary>Constructing a reader makes it the process-wide instance.</summary>
    public ScriptFileReader()
    {
        Instance = this;
    }

    /// <summary>
    /// The reader in use: a view of the running state's reader (the default of later states when none
    /// runs); made on first use when none exists. Setting it sets both.
    /// </summary>
    public static ScriptFileReader Instance
    {
        get => ScriptState.Running?.Options.Reader ?? _default ?? new ScriptFileReader();
        set
        {
            _default = value;
            if (ScriptState.Running is { } s) s.Options.Reader = value;
        }
    }

    /// <summary>The default reader of new states, or null.</summary>
    internal static ScriptFileReader? Default => _default;

    /// <summary>Search patterns; "?" stands for the name without ".lua".</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public void AddSearchPath(string pattern)
    {
        if (!pattern.Contains('?')) pattern = Path.Combine(pattern, "?.lua");
        if (!_searchPaths.Contains(pattern)) _searchPaths.Add(pattern);
    }

    public void RemoveSearchPath(string pattern)
    {
        if (!pattern.Contains('?')) pattern = Path.Combine(pattern, "?.lua");
        _searchPaths.Remove(pattern);
    }

    /// <summary>The full path of a script found through the search patterns, or null.</summary>
    public string? FindFile(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (Path.IsPathRooted(fileName) && File.Exists(fileName)) return fileName;
        foreach (string pattern in _searchPaths)
        {
            string path = pattern.Replace("?", name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The bytes of a script, or null when it is found nowhere.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>
    /// The bytes of a script as the state loads it (require, dofile, loadfile, its own file runs):
    /// <see cref="ReadFile"/>, with what the scripts injected at "Scripting.ScriptFileReader.ReadFile"
    /// (a replacement gives the script's text, or nil when it is found nowhere).
    /// </summary>
    internal byte[]? Load(string fileName) =>
        _readPoint.Injected == InjectionKind.None ? ReadFile(fileName) : _readPoint.Run(() => ReadFile(fileName), fileName);

    /// <summary>The text of the error raised when a script is found nowhere.</summary>
    public virtual string FindFileError(string fileName)
    {
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var sb = new System.Text.StringBuilder();
        foreach (string pattern in _searchPaths) sb.Append("\n\tno file '").Append(pattern.Replace("?", name)).Append('\'');
        if (sb.Length == 0) sb.Append("\n\tno file '").Append(fileName).Append("' (no search path)");
        return sb.ToString();
    }

    public virtual void Dispose()
    {
        if (ReferenceEquals(_default, this)) _default = null;
        if (ScriptState.Running is { } s && ReferenceEquals(s.Options.Reader, this)) s.Options.Reader = null;
        GC.SuppressFinalize(this);
    }
}
