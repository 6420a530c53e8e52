/*
 * Runs the chat history store from Lua, as scripts call it: InitSaveData queues a message,
 * SaveJson writes the queue to a named file, and ReadJson, ReadAllJsonName and RemoveJsonByName
 * work on those files. The constructor points the data path at a scratch directory and defines two
 * Lua helpers, msg to make a record and dump to turn a list into one comparable string. The path
 * and the queue are static, so both are set before and put back after each test.
 */
using Client.Tests.core;
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.uifx;

/// <summary>The chat history store driven from scripts on a real state, over files in a scratch data directory.</summary>
public sealed class ChatHistoryScriptTests : IDisposable
{
    private readonly ScriptState _state = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("chat").FullName;
    private readonly LogCapture _log;

    public ChatHistoryScriptTests()
    {
        EngineLoop.Reset();
        _log = new LogCapture();
        QVPath.persistentDataPath = _dir;
        // A message left queued by another test would otherwise be written into the first file
        // saved here.
        EmojiJsonHelper.chatMsg.Clear();
        LuaBinder.Bind(_state);
        // dump tells a missing list, 'nil', from an empty one, which gives an empty string. It
        // counts from 0 to Length - 1 because the list is a .NET array, not a Lua table.
        _state.DoString("""
            function msg(role, content)
              local m = ChatMessage.New()
              m.roleId = role m.content = content m.time = 1.5 m.isonline = true m.offlineMsgUid = 7
              return m
            end
            function dump(list)
              if list == nil then return 'nil' end
              local parts = {}
              for i = 0, list.Length - 1 do
                local m = list[i]
                parts[#parts + 1] = m.roleId .. ':' .. m.content .. ':' .. m.time .. ':' .. tostring(m.isonline)
              end
              return table.concat(parts, '|')
            end
            """);
    }

    /// <summary>
    /// The directory goes last, once the state and the path no longer point into it.
    /// </summary>
    public void Dispose()
    {
        _state.Dispose();
        _log.Dispose();
        QVPath.persistentDataPath = "";
        EmojiJsonHelper.chatMsg.Clear();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Two_saved_queues_read_back_in_order_then_list_and_remove()
    {
        // The first message is changed after it was queued, yet reads back as queued, so
        // InitSaveData has to take the content at that moment. Its text also holds a brace on a
        // line of its own, which must not be taken for the end of a record. The second save adds
        // to the file, so records 1 to 4 come back in order. The names are sorted because a
        // directory listing promises no order.
        string got = _state.DoString<string>("""
            local a = msg(1, 'hi {\n}')
            EmojiJsonHelper.InitSaveData(a)
            a.content = 'changed after queueing'
            EmojiJsonHelper.InitSaveData(msg(2, '你好 [smile]'))
            EmojiJsonHelper.SaveJson('friend_9')
            EmojiJsonHelper.InitSaveData(msg(3, 'three'))
            EmojiJsonHelper.InitSaveData(msg(4, '<a href=shop>Buy</a>'))
            EmojiJsonHelper.SaveJson('friend_9')
            EmojiJsonHelper.SaveJson('world')
            local names = EmojiJsonHelper.ReadAllJsonName()
            local listed = {}
            for i = 0, names.Length - 1 do listed[#listed + 1] = names[i] end
            table.sort(listed)
            local first = dump(EmojiJsonHelper.ReadJson('friend_9'))
            EmojiJsonHelper.RemoveJsonByName('friend_9')
            return first .. '#' .. table.concat(listed, ',') .. '#' .. dump(EmojiJsonHelper.ReadJson('friend_9')) .. '#' .. dump(EmojiJsonHelper.ReadJson('world'))
            """)!;
        Assert.Equal("1:hi {\n}:1.5:true|2:你好 [smile]:1.5:true|3:three:1.5:true|4:<a href=shop>Buy</a>:1.5:true#friend_9,world#nil#", got);
        // A save empties the queue, so the one for 'world' has nothing to write. It still counts
        // as the third success and leaves an empty file, which reads back as an empty list and not
        // as nil.
        Assert.Contains("chatMsg count 0", _log.Lines);
        Assert.Equal(3, _log.Lines.Count(l => l == "保存成功"));
        var file = File.ReadAllText(Path.Combine(_dir, "Assets/chatSave/world.json"));
        Assert.Equal("", file);
        Assert.Contains(_log.Warnings, l => l.StartsWith("读取的文件不存在！filepath ", StringComparison.Ordinal) && l.EndsWith("/Assets/chatSave/friend_9.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_history_file_holds_one_indented_object_per_record_between_brace_lines()
    {
        _state.DoString("EmojiJsonHelper.InitSaveData(msg(5, 'x')) EmojiJsonHelper.SaveJson('one')");
        var lines = File.ReadAllLines(Path.Combine(_dir, "Assets/chatSave/one.json"));
        Assert.Equal("{", lines[0]);
        Assert.Equal("}", lines[^1]);
        // Two brace lines around 13 fields, one field to a line, with roleId first and
        // offlineMsgUid last.
        Assert.Equal(15, lines.Length);
        Assert.Contains("\"roleId\": 5", lines[1]);
        Assert.Contains("\"offlineMsgUid\": 7", lines[13]);
    }

    [Fact]
    public void Missing_directory_and_cut_or_broken_records()
    {
        // At this point the chatSave directory doesn't exist; listing gives nil and removing only
        // warns.
        Assert.Equal("nil", _state.DoString<string>("return tostring(EmojiJsonHelper.ReadAllJsonName())"));
        _state.DoString("EmojiJsonHelper.RemoveJsonByName('none')");
        Assert.Contains(_log.Warnings, l => l.StartsWith("目录不存在！filepath ", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(_dir, "Assets/chatSave"));
        // The second record has no closing brace, so it is dropped and the complete one before it
        // is kept. Fields missing from that record take their defaults, which is where 0 and false
        // come from.
        File.WriteAllText(Path.Combine(_dir, "Assets/chatSave/cut.json"), "{\n\"roleId\": 8,\n\"content\": \"ok\"\n}\n{\n\"roleId\": 9,\n");
        Assert.Equal("8:ok:0:false", _state.DoString<string>("return dump(EmojiJsonHelper.ReadJson('cut'))"));
        // This record is closed but isn't JSON. Unlike a cut one it raises an error, which reaches
        // the script and is caught by pcall.
        File.WriteAllText(Path.Combine(_dir, "Assets/chatSave/bad.json"), "{\n\"roleId\": [oops\n}\n");
        string error = _state.DoString<string>("local ok, e = pcall(EmojiJsonHelper.ReadJson, 'bad') return tostring(ok) .. ' ' .. tostring(e)")!;
        Assert.StartsWith("false ", error);
        Assert.Contains("not valid JSON", error);
    }

    /// <summary>
    /// The name is pasted into a Lua literal, which reads escapes once more: the four backslashes
    /// become two in C# and a single one in the name the store sees.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("sub/name")]
    [InlineData("sub\\\\name")]
    [InlineData("/tmp/abs")]
    public void A_name_that_would_leave_the_history_directory_is_refused_like_a_missing_file(string name)
    {
        // This is the file that '../outside' would resolve to from the history directory. It must
        // survive the removal and must not be read.
        string outside = Path.Combine(_dir, "Assets/outside.json");
        Directory.CreateDirectory(Path.Combine(_dir, "Assets/chatSave"));
        File.WriteAllText(outside, "{\n\"roleId\": 1\n}\n");
        string got = _state.DoString<string>($"""
            EmojiJsonHelper.InitSaveData(msg(1, 'q'))
            EmojiJsonHelper.SaveJson('{name}')
            local r = tostring(EmojiJsonHelper.ReadJson('{name}'))
            EmojiJsonHelper.RemoveJsonByName('{name}')
            return r
            """)!;
        Assert.Equal("nil", got);
        Assert.True(File.Exists(outside));
        // The refused save may leave no file in either directory.
        Assert.Equal(["outside.json"], Directory.GetFileSystemEntries(Path.Combine(_dir, "Assets")).Select(Path.GetFileName).Where(n => n != "chatSave"));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_dir, "Assets/chatSave")));
        Assert.Contains(_log.Warnings, l => l.StartsWith("读取的文件不存在！filepath ", StringComparison.Ordinal));
        Assert.Contains(_log.Warnings, l => l.StartsWith("删除的文件不存在！filepath ", StringComparison.Ordinal));
        // A refused save keeps the message in the queue instead of losing it.
        Assert.Single(EmojiJsonHelper.chatMsg);
    }
}
