using System.Text.Json;
using Tarnik.Engine;

namespace Tarnik.GameLaunch;

/// <summary>
/// What is known of a partial bundle download: whose bytes the .part holds and how to ask for the
/// rest. A delta's record names the chunk list it follows and how many bytes of whole chunks it built;
/// a full download's <see cref="Length"/> is only a hint, which the next answer must confirm.
/// </summary>
internal sealed record PartialDownloadRecord(long Version, string Url, long? Length, string ETag, string LastModified,
    string ChunksSha256 = null, bool Delta = false, long BuiltLength = 0);

/// <summary>
/// The partial bundle in the download folder, "hf.ab.part", and its record "hf.ab.part.json"
/// beside it. The record is written durably, so after a kill the next start knows what the
/// .part holds and can continue it.
/// </summary>
internal sealed class PartialDownload
{
    public const string PartFileName = ContentLayout.HotUpdateBundleFileName + ".part";

    public PartialDownload(string folder)
    {
        Folder = folder;
        PartPath = folder + "/" + PartFileName;
        RecordPath = PartPath + ".json";
    }

    public string Folder { get; }

    public string PartPath { get; }

    public string RecordPath { get; }

    /// <summary>Bytes the .part holds; 0 when there is none.</summary>
    public long PartLength => File.Exists(PartPath) ? new FileInfo(PartPath).Length : 0;

    /// <summary>
    /// The record of the .part when it belongs to <paramref name="version"/> from <paramref name="url"/>
    /// (and, for a delta's, to the chunk list of SHA-256 <paramref name="chunksSha256"/>); otherwise
    /// the .part and its record are discarded and null is returned.
    /// </summary>
    public PartialDownloadRecord Matching(long version, string url, string chunksSha256)
    {
        var record = Read();
        if (record != null && record.Version == version && record.Url == url && !Directory.Exists(PartPath)
            && (!record.Delta || string.Equals(record.ChunksSha256, chunksSha256, StringComparison.OrdinalIgnoreCase))) return record;
        Discard();
        return null;
    }

    /// <summary>Writes <paramref name="record"/> durably (temporary name, flush, move, folder flush).</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public void Save(PartialDownloadRecord record)
    {
        Directory.CreateDirectory(Folder);
        DurableFile.WriteAllBytes(RecordPath, ToJson(record));
    }

    /// <summary>Saves <paramref name="record"/>, logging a failure: without the record the next attempt starts over; this one goes on.</summary>
    public void TrySave(PartialDownloadRecord record)
    {
        try
        {
            Save(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(DurableFile.WriteFailureText(RecordPath, e));
        }
    }

    /// <summary>Deletes the .part and its record, and a folder standing under either name, which would fail every download.</summary>
    public void Discard()
    {
        foreach (string path in new[] { PartPath, RecordPath })
        {
            FileUtility.DeleteFile(path);
            FileUtility.DeleteFolder(path);
        }
    }

    /// <summary>Deletes the .part and its record unless the record names a version other than <paramref name="version"/>.</summary>
    public void DiscardUnlessOfAnother(long version)
    {
        if (Read() is { } record && record.Version != version) return;
        Discard();
    }

    /// <summary>Forgets the record once its .part has been moved into place.</summary>
    public void Forget() => FileUtility.DeleteFile(RecordPath);

    // Written field by field: the serializer's writing code, loaded for these few bytes, would stay
    // in memory beside the bundle that the download is for. It reads back with the serializer.
    private static byte[] ToJson(PartialDownloadRecord record)
    {
        var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(record.Version), record.Version);
            writer.WriteString(nameof(record.Url), record.Url);
            if (record.Length is long length) writer.WriteNumber(nameof(record.Length), length);
            else writer.WriteNull(nameof(record.Length));
            writer.WriteString(nameof(record.ETag), record.ETag);
            writer.WriteString(nameof(record.LastModified), record.LastModified);
            writer.WriteString(nameof(record.ChunksSha256), record.ChunksSha256);
            writer.WriteBoolean(nameof(record.Delta), record.Delta);
            writer.WriteNumber(nameof(record.BuiltLength), record.BuiltLength);
            writer.WriteEndObject();
        }
        return json.ToArray();
    }

    private PartialDownloadRecord Read()
    {
        try
        {
            return File.Exists(RecordPath) ? JsonSerializer.Deserialize<PartialDownloadRecord>(File.ReadAllBytes(RecordPath)) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("hf.ab.part.json cannot be read, the partial download starts over: " + e.Message);
            return null;
        }
    }
}
