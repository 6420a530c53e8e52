/*
 * Checks loading of loose files below Resources.Root by name without extension. The root is
 * global, so the constructor points it at a fresh temporary folder and Dispose clears it again.
 */
namespace Engine.Tests.Assets;

public sealed class ResourcesTests : PackageTestBase
{
    private readonly string _root = Directory.CreateTempSubdirectory("builtin").FullName;

    public ResourcesTests()
    {
        Resources.Root = _root;
    }

    [Fact]
    public void Built_in_text_resource_loads_by_name_without_extension()
    {
        File.WriteAllText(Path.Combine(_root, "fileList.txt"), "a.ab,0123;b.ab,4567");
        Directory.CreateDirectory(Path.Combine(_root, "ui"));
        File.WriteAllText(Path.Combine(_root, "ui", "notes.json"), "{}");
        var list = Resources.Load<TextAsset>("fileList")!;
        Assert.Equal("a.ab,0123;b.ab,4567", list.Text);
        // The untyped load returns the same object as the typed one, so the type asked for does
        // not create a second copy.
        Assert.Same(list, Resources.Load("fileList"));
        Assert.Equal("{}", Resources.Load<TextAsset>("ui/notes")!.Text);
        Assert.Null(Resources.Load<Font>("fileList"));
    }

    [Fact]
    public void Default_root_is_the_resources_folder_of_the_packaged_assets()
    {
        // Clearing the root does not leave it blank: the getter falls back to the default folder,
        // which Dispose relies on too.
        Resources.Root = "";
        Assert.Equal(Path.Combine(Application.StreamingAssetsPath, "Resources"), Resources.Root);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("")]
    public void Missing_or_escaping_names_give_none_without_a_log_line(string name)
    {
        // Puts a real file one level above the root, where "../outside" would land. Without it a
        // null result could simply mean that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "x");
        Assert.Null(Resources.Load(name));
        Assert.Empty(AllErrors);
    }

    public override void Dispose()
    {
        base.Dispose();
        Resources.Root = "";
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
