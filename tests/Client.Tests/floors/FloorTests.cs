/*
 * Enforces which source folders of the client may use which others, with the README's table as the
 * rule. ParseFloors turns the table into a map from folder to permitted folders, and Crossings
 * compiles the sources and lists what breaks that map. One test applies this to the real client;
 * the other plants violations to show that they are found. The table's row order matters, since a
 * row may name only folders from rows above it.
 */
using System.Text.RegularExpressions;

namespace Client.Tests.floors;

/// <summary>The client's folders use only the floors the README's table gives them.</summary>
public sealed class FloorTests
{
    private static readonly string _root = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file. Parent is
        // null above the drive's root, which ends the climb and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    // What the client compiles against, without the client itself and what is built on it.
    private static IEnumerable<string> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => Path.GetFileNameWithoutExtension(p) is not ("Client" or "Client.Tests" or "Platform.Desktop" or "GamePeer"));

    /// <summary>
    /// The README's floor table: each folder with the folders it may use ("every folder" for the
    /// top), in the table's order. Rows look like "| `net/` | `core/`, `resources/`, `script/host/` |".
    /// </summary>
    internal static OrderedDictionary<string, HashSet<string>> ParseFloors(string readme)
    {
        // Keeps the rows in the order they were added, which the check for cycles relies on.
        var floors = new OrderedDictionary<string, HashSet<string>>(StringComparer.Ordinal);
        int start = readme.IndexOf("| folder | may use |", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no floor table");
        // Skips the heading and the dashes below it.
        foreach (var line in readme[start..].Split('\n').Skip(2))
        {
            // "| `ui/` | `core/` |" splits into four cells, the outer two empty, so the folder is
            // at 1 and its permissions at 2. An empty permission cell still counts and gives an
            // empty set. A blank line gives one cell and ends the table.
            var cells = line.Trim().Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 4) break;
            var folder = Regex.Match(cells[1], "`([^`]+)`").Groups[1].Value;
            var uses = Regex.Matches(cells[2], "`([^`]+)`").Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            if (cells[2].Contains("every folder", StringComparison.Ordinal)) uses.Add("*");
            floors[folder] = uses;
        }
        return floors;
    }

    internal static List<string> Crossings(IEnumerable<(string Path, string Text)> sources, OrderedDictionary<string, HashSet<string>> floors)
    {
        // Findings come in a fixed order: split types, then files on no floor, then references.
        // The planted test compares the list in that order.
        var compilation = FolderReferences.Compile(sources, References());
        var crossings = new List<string>();
        foreach (var (type, folders) in FolderReferences.SplitTypes(compilation))
            crossings.Add($"{type} is declared in {string.Join(" and ", folders)}");
        foreach (var tree in compilation.SyntaxTrees)
        {
            string folder = FolderReferences.FolderOf(tree.FilePath);
            if (!floors.ContainsKey(folder)) crossings.Add($"{tree.FilePath} is in {folder}, which is on no floor");
        }
        foreach (var r in FolderReferences.Read(compilation))
        {
            // A source folder missing from the table was already reported above, so its references
            // are passed over. No rule here lets a folder use itself, so Read has to leave out
            // references within one folder.
            if (!floors.TryGetValue(r.From, out var uses) || uses.Contains("*") || uses.Contains(r.To)) continue;
            crossings.Add($"{r.File} ({r.From}) uses {r.Type} ({r.To})");
        }
        return crossings;
    }

    [Fact]
    public void The_clients_folders_use_only_the_floors_the_readme_gives_them()
    {
        var floors = ParseFloors(File.ReadAllText(Path.Combine(_root, "README.md")));
        // Lowest first: a row names only rows above it, so the floors have no cycle.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (folder, uses) in floors)
        {
            // The folder is added only after this check, so a row that names itself fails as well.
            Assert.True(uses.Contains("*") || uses.IsSubsetOf(seen), folder + " uses a folder that is not below it");
            seen.Add(folder);
        }
        var crossings = Crossings(FolderReferences.ReadSources(Path.Combine(_root, "src", "Client")), floors);
        Assert.True(crossings.Count == 0, string.Join("\n", crossings));
    }

    [Fact]
    public void A_planted_crossing_a_split_type_and_a_folder_on_no_floor_are_found()
    {
        var floors = ParseFloors("""
            | folder | may use |
            |---|---|
            | `core/` | |
            | `ui/` | `core/` |
            | `script/registry/` | every folder |
            """);
        // Log reaches up from core/ to Panel and is reported, while Panel's use of Log is
        // permitted. Cell is split over two folders, with ui/sub/ counted as ui/. Its use of Extra
        // stays silent because script/registry/ may use everything, and Extra's use of Cell does
        // too, since extra/ is reported only as being on no floor.
        var crossings = Crossings(
        [
            ("core/Log.cs", "namespace N; public static class Log { public static void Write(Panel p) { } }"),
            ("ui/Panel.cs", "namespace N; public class Panel { public void Show() => Log.Write(this); }"),
            ("ui/sub/Cell.cs", "namespace N; public partial class Cell { Panel? _p; }"),
            ("script/registry/Cell.cs", "namespace N; public partial class Cell { Extra? _e; }"),
            ("extra/Extra.cs", "namespace N; public class Extra { Cell? _c = new(); }"),
        ], floors);
        Assert.Equal(
        [
            "N.Cell is declared in script/registry/ and ui/",
            "extra/Extra.cs is in extra/, which is on no floor",
            "core/Log.cs (core/) uses N.Panel (ui/)",
        ], crossings);
    }
}
