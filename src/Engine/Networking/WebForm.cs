using System.Text;

namespace Engine;

/// <summary>Text fields of a form, sent URL-encoded (UTF-8) as a POST body or a query string.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public int Count => _fields.Count;

    public void AddField(string fieldName, string value) => _fields.Add(new(fieldName ?? "", value ?? ""));

    /// <summary>name=value pairs joined by "&amp;", each part percent-encoded from its UTF-8 bytes.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    /// <summary>The encoded form as the bytes of a request body.</summary>
    public byte[] Data => Encoding.UTF8.GetBytes(Encode());
}
