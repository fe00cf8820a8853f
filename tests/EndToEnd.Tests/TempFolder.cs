/*
 * Creates a directory made unique by 12 hex digits of a GUID and resolves relative paths below it;
 * a deletion that fails with an IO or access error is ignored, so leftovers do not fail a test.
 */
namespace Tarnik.EndToEnd.Tests;

/// <summary>A fresh folder under the system's temp folder, removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string name = "tne2e")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
