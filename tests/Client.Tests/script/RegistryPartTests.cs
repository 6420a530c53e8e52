using QVFramework;

namespace Client.Tests.script;

/// <summary>
/// The registry against its written lists (<see cref="RegistryPartData"/>): every listed table, base,
/// member, constant, enumeration value, delegate constructor and pre-load is registered, in order,
/// except the entries still waiting for the layer that brings them (<see cref="NotYet"/>), which must
/// stay absent until that layer lands and takes its entry off the list.
/// </summary>
public sealed class RegistryPartTests
{
    // One fact a line, as the test states them, then "--" and the layer that will bring it. A "table P"
    // line stands for the table and everything listed in it.
    private const string NotYet = "";

    private static readonly Lazy<(HashSet<string> Facts, IReadOnlyList<string> Order)> _actual = new(() =>
    {
        var (listing, order) = RegistryWalker.BindAndList();
        return (ListingFacts(listing), order);
    });

    /// <summary>Facts of a walker listing: "table P", "class P", "base P B", "function P.f", "variable P.v rw", ...</summary>
    private static HashSet<string> ListingFacts(string listing)
    {
        var facts = new HashSet<string>(StringComparer.Ordinal);
        string owner = "";
        foreach (string line in listing.Split('\n'))
        {
            if (!line.StartsWith("  ", StringComparison.Ordinal))
            {
                string[] w = line.Split(' ');
                if (w[0] == "preload") { facts.Add(line); continue; }
                owner = w.Length > 1 ? w[1] : "";
                facts.Add("table " + owner);
                if (w[0] != "module") facts.Add(w[0] + " " + owner);
                int colon = Array.IndexOf(w, ":");
                if (colon > 0) facts.Add("base " + owner + " " + w[colon + 1]);
                continue;
            }
            string[] m = line.Trim().Split(' ', 2);
            string member = owner.Length == 0 ? m[1] : owner + "." + m[1];
            facts.Add(m[0] + " " + member);
        }
        return facts;
    }

    /// <summary>The facts the written lists state, in their order, and the class tables in registration order.</summary>
    private static (List<string> Facts, List<string> Order) ExpectedFacts()
    {
        var facts = new List<string>();
        var order = new List<string>();
        string owner = "";
        bool preloads = false;
        foreach (string raw in RegistryPartData.Expected.Split('\n'))
        {
            string line = raw.TrimEnd();
            if (line.Length == 0) continue;
            string[] w = line.Trim().Split(' ');
            if (!line.StartsWith("  ", StringComparison.Ordinal))
            {
                if (w[0] == "preload") { preloads = true; facts.Add(line); continue; }
                owner = w[1];
                facts.Add("table " + owner);
                if (w[0] is "class" or "library" or "enum")
                {
                    facts.Add(w[0] + " " + owner);
                    if (!preloads) order.Add(owner);
                }
                else if (w[0] == "any" && !preloads) order.Add(owner);
                if (w[0] == "class") facts.Add("function " + owner + ".__tostring");
                if (w.Contains("new")) facts.Add("function " + owner + ".New");
                int colon = Array.IndexOf(w, ":");
                if (colon > 0) facts.Add("base " + owner + " " + w[colon + 1]);
                continue;
            }
            string kind = w[0];
            if (kind is "constant" or "value") { facts.Add(kind + " " + owner + "." + string.Join(' ', w[1..])); continue; }
            foreach (string name in w[1..])
                facts.Add(kind switch
                {
                    "function" => "function " + owner + "." + name,
                    "variable" => "variable " + owner + "." + name + " rw",
                    "readonly" => "variable " + owner + "." + name + " r",
                    "writeonly" => "variable " + owner + "." + name + " w",
                    _ => throw new InvalidOperationException("unknown line: " + line),
                });
        }
        return (facts, order);
    }

    private static Dictionary<string, string> NotYetEntries()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in NotYet.Split('\n'))
        {
            int dash = raw.IndexOf(" --", StringComparison.Ordinal);
            string fact = (dash < 0 ? raw : raw[..dash]).Trim();
            if (fact.Length > 0) map.Add(fact, dash < 0 ? "" : raw[(dash + 3)..].Trim());
        }
        return map;
    }

    [Fact]
    public void Every_listed_entry_is_registered_unless_it_is_still_to_come()
    {
        var actual = _actual.Value.Facts;
        var (expected, _) = ExpectedFacts();
        var notYet = NotYetEntries();
        Assert.All(notYet.Keys, f => Assert.Contains(f, expected));
        var waitingTables = notYet.Keys.Where(f => f.StartsWith("table ", StringComparison.Ordinal)).Select(f => f[6..]).ToList();
        bool Waiting(string fact)
        {
            if (notYet.ContainsKey(fact)) return true;
            string subject = fact.Split(' ')[1];
            return waitingTables.Any(t => subject == t || subject.StartsWith(t + ".", StringComparison.Ordinal));
        }
        var missing = expected.Distinct().Where(f => !Waiting(f) && !actual.Contains(f)).ToList();
        var arrived = notYet.Keys.Where(actual.Contains).ToList();
        Assert.True(missing.Count == 0 && arrived.Count == 0,
            (missing.Count > 0 ? "missing:\n  " + string.Join("\n  ", missing) + "\n" : "")
            + (arrived.Count > 0 ? "registered now, take off the list of entries still to come:\n  " + string.Join("\n  ", arrived) : ""));
    }

    [Fact]
    public void Class_tables_are_made_in_the_listed_order()
    {
        var (_, expectedOrder) = ExpectedFacts();
        var observed = _actual.Value.Order.Distinct().ToList();
        var listed = expectedOrder.ToHashSet(StringComparer.Ordinal);
        var made = observed.ToHashSet(StringComparer.Ordinal);
        Assert.Equal(Blocks(expectedOrder.Where(made.Contains)), Blocks(observed.Where(listed.Contains)));
    }

    // The platform's modules are listed by what they hold, not class by class: only their place among
    // the others is fixed. Own tables keep their exact order.
    private static List<string> Blocks(IEnumerable<string> paths)
    {
        var blocks = new List<string>();
        foreach (string path in paths)
        {
            string top = path.Split('.')[0];
            string block = top is "Engine" or "Scripting" or "System" or "Plugins" ? top : path;
            if (blocks.Count == 0 || blocks[^1] != block) blocks.Add(block);
        }
        return blocks;
    }
}
