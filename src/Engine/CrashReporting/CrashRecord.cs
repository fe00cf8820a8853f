using System.Globalization;
using System.Text;

namespace Tarnik.Engine.CrashReporting;

/// <summary>
/// One crash record: a UTF-8 text file of "key: value" lines (app, time, source, platform,
/// version) followed by an empty line and the error's full text.
/// </summary>
public static class CrashRecord
{
    /// <summary>Folder of the crash records, below the persistent data path.</summary>
    public static string FolderPath => Path.Combine(App.PersistentDataPath, "crashes");

    /// <summary>Writes a new record file and returns its path.</summary>
    public static string Write(string appId, string source, Exception error)
    {
        var time = DateTimeOffset.UtcNow;
        var text = new StringBuilder()
            .Append("app: ").Append(appId).Append('\n')
            .Append("time: ").Append(time.ToString("O", CultureInfo.InvariantCulture)).Append('\n')
            .Append("source: ").Append(source).Append('\n')
            .Append("platform: ").Append(App.Platform).Append('\n')
            .Append("version: ").Append(App.Version).Append('\n')
            .Append('\n')
            .Append(error).Append('\n')
            .ToString();

        string folder = FolderPath;
        Directory.CreateDirectory(folder);
        string name = $"crash-{time.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}";
        string path = Path.Combine(folder, name + ".txt");
        // Written aside and renamed, so a reader never sees half a record.
        string temp = Path.Combine(folder, name + ".tmp");
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path);
        return path;
    }
}
