/*
 * Makes two depth-first passes over the same direct dependency lists: Visit throws PackException
 * on a cycle, then Walk gathers the full list of each package. Walk has no cycle guard and would
 * recurse without end, so the Visit pass must come first. Each name found in a list must itself be
 * a key of deps.
 */
namespace Pack;

/// <summary>The packages' dependency graph: cycle report and full dependency lists.</summary>
public static class DependencyGraph
{
    /// <summary>Checks for dependency cycles and returns every package's full dependency list, dependencies first.</summary>
    public static Dictionary<string, List<string>> AllDependencies(IEnumerable<string> packages, Dictionary<string, List<string>> deps)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        var path = new List<string>();
        void Visit(string name)
        {
            state.TryGetValue(name, out int s);
            if (s == 2) return;
            if (s == 1)
            {
                // The chain is cut before the repeated name: with path a, b, c and b met again,
                // the message reads "b -> c -> b".
                var cycle = path.Skip(path.IndexOf(name)).Append(name);
                throw new PackException("dependency cycle: " + string.Join(" -> ", cycle));
            }
            state[name] = 1;
            path.Add(name);
            foreach (var d in deps[name]) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
        var names = packages.ToList();
        foreach (var p in names) Visit(p);

        var all = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var p in names)
        {
            var order = new List<string>();
            void Walk(string name)
            {
                foreach (var d in deps[name])
                {
                    if (order.Contains(d)) continue;
                    Walk(d);
                    // Added after its own walk, so what d needs stands ahead of it: a needing b
                    // and c, which both need d, gives d, b, c.
                    order.Add(d);
                }
            }
            Walk(p);
            all[p] = order;
        }
        return all;
    }
}
