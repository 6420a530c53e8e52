using System.Text;
using Engine;
using QVFramework;

[assembly: Scripting.ScriptWrap(typeof(EmojiJsonHelper), Order = 20160, Members = new[] { "InitSaveData", "SaveJson", "ReadJson",
    "ReadAllJsonName", "RemoveJsonByName" })]
[assembly: Scripting.ScriptWrap(typeof(ChatMessage), Order = 20170, Members = new[] { "New", "roleId", "type", "profession", "itemName",
    "content", "time", "isonline", "targetID", "isBlack", "level", "headID", "race", "offlineMsgUid" })]

/// <summary>One chat record as the history files keep it; the store copies its fields without reading them.</summary>
[Serializable]
public class ChatMessage
{
    public int roleId;
    public int type;
    public int profession;
    public string? itemName;
    public string? content;
    public float time;
    public bool isonline;
    public int targetID;
    public bool isBlack;
    public int level;
    public int headID;
    public int race;
    public float offlineMsgUid;

    internal ChatMessage Copy() => (ChatMessage)MemberwiseClone();
}

/// <summary>
/// The scripts' store of chat history: records are queued, then appended to one conversation's file
/// under the data directory ("Assets/chatSave/NAME.json", one indented JSON object per record); files
/// are read back in order, listed and deleted. A conversation name that would reach outside the
/// history directory is refused as a missing file. Main thread only.
/// </summary>
public class EmojiJsonHelper : Behaviour
{
    public static List<ChatMessage> chatMsg = [];
    public static List<ChatMessage> chatMsgRead = [];

    private static readonly UTF8Encoding _utf8 = new(false);

    private static string JsonPath() => string.Format("{0}/Assets/chatSave", QVPath.persistentDataPath);

    /// <summary>Whether the name stays a file of the history directory (no separator, no "..", not rooted).</summary>
    private static bool SafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);

    /// <summary>Queues a copy of the record, so later changes to it stay out of the queue.</summary>
    public static void InitSaveData(ChatMessage cm)
    {
        ArgumentNullException.ThrowIfNull(cm);
        chatMsg.Add(cm.Copy());
    }

    /// <summary>Appends every queued record to the conversation's file and empties the queue.</summary>
    public static void SaveJson(string name)
    {
        string dir = JsonPath();
        QVLog.LogWarning("!!! SaveJson path " + dir);
        if (!SafeName(name))
        {
            QVLog.LogWarning("保存的文件名无效！name " + name);
            return;
        }
        Directory.CreateDirectory(dir);
        string path = string.Format("{0}/{1}.json", dir, name);
        using (var w = new StreamWriter(path, append: true, _utf8))
        {
            QVLog.Log("chatMsg count " + chatMsg.Count);
            foreach (var m in chatMsg)
            {
                string json = JsonUtility.ToJson(m, true);
                w.Write(json);
                w.Write('\n');
                QVLog.Log("WriteLine json " + json);
            }
        }
        chatMsg.Clear();
        QVLog.Log("保存成功");
    }

    /// <summary>The conversation's records in file order; null when it has no file.</summary>
    public static ChatMessage[]? ReadJson(string name)
    {
        chatMsgRead.Clear();
        string path = string.Format("{0}/{1}.json", JsonPath(), name).Replace('\\', '/');
        QVLog.LogWarning("ReadJson filepath " + path);
        if (!SafeName(name) || !File.Exists(path))
        {
            QVLog.LogWarning("读取的文件不存在！filepath " + path);
            return null;
        }
        using (var r = new StreamReader(path, _utf8))
        {
            StringBuilder? record = null;
            for (string? line = r.ReadLine(); line is not null; line = r.ReadLine())
            {
                if (line == "{")
                {
                    record = new StringBuilder(line);
                }
                else if (record is not null)
                {
                    record.Append(line);
                    if (line != "}") continue;
                    string text = record.ToString();
                    record = null;
                    chatMsgRead.Add(JsonUtility.FromJson<ChatMessage>(text)
                        ?? throw new FormatException("ReadJson: a record of " + path + " is not valid JSON: " + text));
                }
            }
        }
        return chatMsgRead.ToArray();
    }

    /// <summary>The conversations that have a file; null when the history directory does not exist.</summary>
    public static string[]? ReadAllJsonName()
    {
        string dir = JsonPath().Replace('\\', '/');
        if (!Directory.Exists(dir))
        {
            QVLog.LogWarning("读取的目录不存在！filepath " + dir);
            return null;
        }
        return Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileName(f).Replace(".json", "", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Deletes the conversation's file.</summary>
    public static void RemoveJsonByName(string fileName)
    {
        string dir = JsonPath().Replace('\\', '/');
        if (!Directory.Exists(dir))
        {
            QVLog.LogWarning("目录不存在！filepath " + dir);
            return;
        }
        string path = string.Format("{0}/{1}.json", dir, fileName);
        if (SafeName(fileName) && File.Exists(path)) File.Delete(path);
        else QVLog.LogWarning("删除的文件不存在！filepath " + path);
    }
}
