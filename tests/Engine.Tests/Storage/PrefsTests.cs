/*
 * Exercises the settings store against a real temporary directory. Setters change values in
 * memory, Save or quitting writes them to prefs.json, and calling Application.Configure again
 * drops the memory so that the next read comes from disk.
 */
namespace Engine.Tests.Storage;

public sealed class PrefsTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists when Configure
    /// receives it. xUnit makes a new instance for each test, which gives each its own directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public PrefsTests() => Application.Configure(_dir, _dir);

    public override void Dispose()
    {
        // The log file is closed first, because an open file could block deleting the directory on
        // Windows.
        Log.CloseFile();
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Saved_settings_come_back_from_the_one_file_in_the_data_directory()
    {
        Prefs.SetString("name", "玩家 a+b%26");
        Prefs.SetInt("level", 42);
        Prefs.SetFloat("volume", 0.75f);
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();
        // The pattern would also match a leftover temporary or set-aside file, so exactly one name
        // shows that the save cleaned up.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir, "prefs*").Select(Path.GetFileName));

        Application.Configure(_dir, _dir); // reload from disk
        Assert.Equal("玩家 a+b%26", Prefs.GetString("name"));
        Assert.Equal(42, Prefs.GetInt("level"));
        Assert.Equal(0.75f, Prefs.GetFloat("volume"));
        Assert.False(Prefs.HasKey("gone"));
    }

    [Fact]
    public void Missing_or_other_kind_keys_read_as_defaults()
    {
        Prefs.SetString("s", "text");
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal(0, Prefs.GetInt("s"));
        // A key holding another kind of value counts as missing, so the caller's default is
        // returned rather than an error or a conversion.
        Assert.Equal(3, Prefs.GetInt("s", 3));
        Assert.Equal(0f, Prefs.GetFloat("s"));
    }

    [Fact]
    public void Unsaved_changes_are_saved_when_the_application_quits()
    {
        Prefs.SetInt("k", 5);
        Application.NotifyQuitting();
        Application.Configure(_dir, _dir);
        Assert.Equal(5, Prefs.GetInt("k"));
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"floats\":{\"volume\":0.3},\"floats\":{\"volume\":0.8}}")]
    [InlineData("{\"ints\":{\"level\":\"high\"}}")]
    [InlineData("[1, 2]")]
    public void Unreadable_file_starts_empty_is_kept_aside_and_logged(string content)
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), content);
        // The file was written after the constructor had configured the store, so this first query
        // is what triggers the load. One bad entry or a repeated section rejects the whole file,
        // and its exact text is kept under the .bad name.
        Assert.False(Prefs.HasKey("anything"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(_dir, "prefs.json.bad")));
        Assert.Single(Errors);
        Prefs.SetInt("k", 1);
        Prefs.Save();
        Application.Configure(_dir, _dir);
        Assert.Equal(1, Prefs.GetInt("k"));
    }

    [Fact]
    public void A_directory_in_the_way_fails_the_save_with_a_line_and_leaves_no_temporary_file()
    {
        // A directory with the target's name makes the final write impossible. The value must stay
        // readable in memory even though saving failed.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json"));
        Prefs.SetInt("k", 1);
        Prefs.Save();
        Assert.Single(Errors);
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.tmp")));
        Assert.Equal(1, Prefs.GetInt("k"));
    }
}
