using Engine;

namespace Platform.Desktop;

/// <summary>
/// The desktop's device id: a random id made on the first run and kept in the data directory, so every
/// later run answers the same. It identifies nothing about the machine.
/// </summary>
internal static class DeviceId
{
    public const string FileName = "device_id";

    public static string LoadOrCreate(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
                Log.Warning("Stored device id in " + path + " is not valid; a new one is made");
            }
            string id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(dataDirectory);
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still one id for this run; the next run makes another.
            Log.Error("Device id cannot be stored in " + path + ": " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
