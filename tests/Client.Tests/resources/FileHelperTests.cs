/*
 * Checks the QVFile and QVDirectory helpers on real files in a temporary folder that is made for
 * each test and removed by Dispose. P turns a relative name into a path inside that folder. The
 * cases fix which calls create missing folders, which overwrite, and which accept a missing path
 * quietly.
 */
using QVFramework;

namespace Client.Tests.resources;

public sealed class FileHelperTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("filehelpers").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public void Move_replaces_the_target_and_makes_its_folder()
    {
        File.WriteAllText(P("a.txt"), "new");
        File.WriteAllText(P("b.txt"), "old");
        QVFile.move(P("a.txt"), P("b.txt"));
        Assert.Equal("new", File.ReadAllText(P("b.txt")));
        Assert.False(File.Exists(P("a.txt")));

        // Neither x nor x/y exists yet, so the move has to make both levels.
        QVFile.move(P("b.txt"), P("x/y/c.txt"));
        Assert.Equal("new", File.ReadAllText(P("x/y/c.txt")));
    }

    [Fact]
    public void A_move_that_fails_keeps_the_target()
    {
        File.WriteAllText(P("b.txt"), "old");
        // The source is missing, so the move must throw before it touches the existing target.
        Assert.Throws<FileNotFoundException>(() => QVFile.move(P("missing.txt"), P("b.txt")));
        Assert.Equal("old", File.ReadAllText(P("b.txt")));
    }

    [Fact]
    public void Files_and_folders()
    {
        // With false the last segment counts as a file name, so only a/b is made.
        QVDirectory.create(P("a/b/c.txt"), false);
        Assert.True(QVDirectory.exists(P("a/b")));
        Assert.False(QVDirectory.exists(P("a/b/c.txt")));
        QVDirectory.create(P("a/b"), true);
        QVDirectory.create("c.txt", false); // no folder part: nothing

        QVFile.writeAllText(P("a/b/c.txt"), "文字");
        // Two characters of three UTF-8 bytes each; exactly six bytes also means no byte order
        // mark was written.
        Assert.Equal(new byte[] { 0xE6, 0x96, 0x87, 0xE5, 0xAD, 0x97 }, QVFile.readAllBytes(P("a/b/c.txt")));
        Assert.Equal("文字", QVFile.readAllText(P("a/b/c.txt")));
        QVFile.copy(P("a/b/c.txt"), P("d/e.txt"));
        // The second copy finds its target present and must overwrite it instead of throwing.
        QVFile.copy(P("a/b/c.txt"), P("d/e.txt"));
        Assert.Equal(new[] { P("a/b") }, QVDirectory.getDirectories(_dir, "b"));
        Assert.Equal(new[] { P("a/b/c.txt") }, QVDirectory.GetFiles(P("a"), "*.txt", SearchOption.AllDirectories));
        Assert.Empty(QVDirectory.GetFiles(P("a"), "*.txt", SearchOption.TopDirectoryOnly));
        // Unlike move and copy, a plain write does not make the missing folder.
        Assert.Throws<DirectoryNotFoundException>(() => QVFile.writeAllBytes(P("none/x.bin"), new byte[1]));

        QVFile.delete(P("nothing.txt"));
        QVDirectory.delete(P("nothing"));
        // The folder still holds b/c.txt, so the delete has to be recursive.
        QVDirectory.delete(P("a"));
        Assert.False(QVDirectory.exists(P("a")));
        Assert.False(QVFile.exists(null!));
        Assert.False(QVDirectory.exists("\0bad"));
    }
}
