using QVFramework;

namespace Client.Tests.script;

/// <summary>
/// The whole registry as the scripts see it after <see cref="LuaBinder.Bind"/>, module by module: every
/// table's kind, base and members, enumeration values, constants, delegate constructors and pre-loads,
/// against the listing kept next to this test.
/// </summary>
public sealed class RegistryListingTests
{
    [Fact]
    public void The_registry_lists_exactly_the_expected_surface()
    {
        string expected;
        using (var s = typeof(RegistryListingTests).Assembly.GetManifestResourceStream("Client.Tests.script.RegistryListing.txt")!)
        using (var r = new StreamReader(s))
            expected = r.ReadToEnd().Replace("\r\n", "\n").TrimEnd('\n');

        string actual = RegistryWalker.BindAndList().Listing;

        if (actual != expected)
        {
            string path = Path.Combine(Path.GetTempPath(), "RegistryListing.actual.txt");
            File.WriteAllText(path, actual + "\n");
            var e = expected.Split('\n');
            var a = actual.Split('\n');
            int i = 0;
            while (i < e.Length && i < a.Length && e[i] == a[i]) i++;
            Assert.Fail($"listing differs at line {i + 1}: expected \"{(i < e.Length ? e[i] : "<end>")}\", got \"{(i < a.Length ? a[i] : "<end>")}\" (whole listing in {path})");
        }
    }
}
