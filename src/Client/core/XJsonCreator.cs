using System.Text.Json;
using System.Text.Json.Nodes;

namespace QVFramework;

/// <summary>Makes JSON values.</summary>
public static class XJsonCreator
{
    public static XJson createJson() => new XJson_Node(new JsonObject());

    /// <summary>Malformed text gives an invalid value (and a warning), never an exception.</summary>
    public static XJson parse(string strJson)
    {
        try
        {
            return new XJson_Node(JsonNode.Parse(strJson ?? string.Empty));
        }
        catch (JsonException e)
        {
            QVLog.LogWarning("XJson parse error: " + e.Message, QVLog.LogType.Other);
            return new XJson_Node(null);
        }
    }
}
