using System.Text;
using Engine;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>The file store over real folders: the built-in list, the downloaded list, resolution and saves.</summary>
public sealed class QVFileManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("filestore").FullName;
    private readonly string _data;
    private readonly string _assets;

    public QVFileManagerTests()
    {
        ClientState.Reset();
        EngineLoop.Initialize();
        _data = Path.Combine(_dir, "data");
        _assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        Application.Configure(_data, _assets);
        QVPath.init();
    }

    public void Dispose()
    {
        QVEventManager.Instance.clear();
        ClientState.Reset();
        QVPath.persistentDataPath = QVPath.streamingAssetsPath = QVPath.dataPath = "";
        QVFileManager.Instance._InitPaths();
        Directory.Delete(_dir, true);
    }

    private string SavePath => Path.Combine(_data, "Assets", "MD5List.txt");

    private QVFileManager Start(string? fileList, string? downloaded)
    {
        if (fileList != null) File.WriteAllText(Path.Combine(_assets, "Resources", "fileList.txt"), fileList);
        if (downloaded != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
            File.WriteAllText(SavePath, downloaded);
        }
        Resources.Root = "";
        var store = QVFileManager.Instance;
        store._InitPaths();
        return store;
    }

    [Fact]
    public void Both_lists_merge_and_the_downloaded_copy_wins()
    {
        Start("a.ab,111;b.ab,222;", "b.ab,333;c.ab,444");
        string outside = _data + "/Assets/", inside = _assets + "/Assets/";

        Assert.Equal(inside + "a.ab", QVFileManager.GetFile("a.ab", out bool aIn));
        Assert.True(aIn);
        Assert.Equal(outside + "b.ab", QVFileManager.GetFile("b.ab", out bool bIn));
        Assert.False(bIn);
        Assert.True(QVFileManager.Check("b.ab", "333"));
        Assert.False(QVFileManager.Check("b.ab", "222"));
        Assert.False(QVFileManager.Check("c.ab", "444".ToUpperInvariant() + "X"));
        Assert.True(QVFileManager.FileExists("c.ab"));
        Assert.False(QVFileManager.FileExists(""));
        Assert.Equal(3, QVFileManager.Instance.fileMap.Count);
    }

    [Fact]
    public void A_name_in_neither_list_resolves_by_the_disk()
    {
        Start(null, null);
        Assert.Equal(_assets + "/Assets/x.ab", QVFileManager.GetFile("x.ab", out bool before));
        Assert.True(before);
        File.WriteAllText(_data + "/Assets/x.ab", "x");
        Assert.Equal(_data + "/Assets/x.ab", QVFileManager.GetFile("x.ab", out bool after));
        Assert.False(after);
        Assert.False(QVFileManager.FileExists("x.ab"));
    }

    [Theory]
    [InlineData("""[{"path":"a.ab","md5":"1"},{"path":"b.ab","md5":"2","size":9},{"path":"c.ab"}]""", "a.ab=1,b.ab=2")]
    [InlineData(""" [{"path":"a.ab","md5":"1"}]""", " [{\"path\":\"a.ab\"=\"md5\":\"1\"}]")]
    [InlineData("a.ab,1,extra;lonely;;b.ab,2;", "a.ab=1,b.ab=2")]
    [InlineData("", "")]
    [InlineData("[not json", "")]
    public void List_texts_in_either_form(string text, string expected)
    {
        var entries = QVFileManager.ReadEntries(text).Select(e => e.Name + "=" + e.Md5);
        Assert.Equal(expected, string.Join(",", entries));
    }

    [Fact]
    public void Adding_saves_the_list_byte_for_byte_posts_event_5_and_reloads_the_same()
    {
        var store = Start("a.ab,111", "");
        var posted = new List<object>();
        QVEventManager.addListener(QVEventType.event_DownLoadFileCallBack, null, p => { posted.AddRange(p); return false; });

        QVFileManager.Add("a.ab", "999");
        QVFileManager.Add("新/b.ab", "888");

        byte[] saved = File.ReadAllBytes(SavePath);
        Assert.Equal("a.ab,999;新/b.ab,888", Encoding.UTF8.GetString(saved));
        Assert.NotEqual(0xEF, saved[0]);
        Assert.Equal(new object[] { "a.ab", "新/b.ab" }, posted);
        Assert.False(File.Exists(SavePath + ".tmp"));

        store._InitPaths();
        Assert.True(QVFileManager.Check("a.ab", "999"));
        Assert.False(QVFileManager.GetFile("a.ab", out _).StartsWith(_assets, StringComparison.Ordinal));
        store._Save();
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_list_whole()
    {
        var store = Start(null, "a.ab,1");
        Directory.CreateDirectory(SavePath + ".tmp"); // the temporary cannot be written
        Assert.ThrowsAny<Exception>(() => QVFileManager.Add("b.ab", "2"));
        Assert.Equal("a.ab,1", File.ReadAllText(SavePath));
        Directory.Delete(SavePath + ".tmp");
        store._Save();
        Assert.Equal("a.ab,1;b.ab,2", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Revert_drops_the_downloaded_copies_of_packaged_files_only()
    {
        Start("a.ab,1;b.ab,2", "a.ab,10;only.ab,30");
        File.WriteAllText(_data + "/Assets/a.ab", "new");
        File.WriteAllText(_data + "/Assets/only.ab", "kept");

        QVFileManager.Revert();

        Assert.False(File.Exists(_data + "/Assets/a.ab"));
        Assert.True(File.Exists(_data + "/Assets/only.ab"));
        Assert.False(QVFileManager.FileExists("a.ab"));
        Assert.False(QVFileManager.FileExists("b.ab"));
        Assert.True(QVFileManager.GetFile("a.ab", out bool inPackage).StartsWith(_assets, StringComparison.Ordinal) && inPackage);
        Assert.Equal("only.ab,30", File.ReadAllText(SavePath));

        QVFileManager.Instance.Fix("b.ab,20");
        Assert.True(QVFileManager.Check("a.ab", "1"));
        Assert.True(QVFileManager.Check("b.ab", "20"));
        Assert.False(QVFileManager.FileExists("only.ab"));
    }
}
