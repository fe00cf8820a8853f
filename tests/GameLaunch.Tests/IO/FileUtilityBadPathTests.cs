/*
 * Passes paths that cannot name a usable file to FileUtility, and checks both how the calls
 * respond and that existing files survive. The theories receive only a case name; PathOf turns it
 * into a path inside the temp folder, which is new for each case because xUnit builds a new class
 * instance. In both theories file.txt is written first because it serves twice: as the obstacle in
 * the "below a file" case and as the witness that nothing was lost.
 */
using System.Text;
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests;

/// <summary>
/// Paths a game's code may hand over by mistake: none, empty, a folder, "..", very long, non-ASCII,
/// a file onto itself. The catching operations log and go on; no file is lost or half written.
/// </summary>
public sealed class FileUtilityBadPathTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// At 300 characters the name exceeds the 255 that common file systems allow for one part of a
    /// path.
    /// </summary>
    private string LongName => new('n', 300);

    /// <summary>
    /// The cases are names, not paths, because static member data cannot reach the temp folder of a
    /// test instance.
    /// </summary>
    public static TheoryData<string> BadPaths => new() { "none", "empty", "folder", "too long", "below a file" };

    private string PathOf(string name) => name switch
    {
        "none" => null,
        "empty" => "",
        "folder" => Directory.CreateDirectory(_temp["dir"]).FullName,
        "too long" => _temp[LongName],
        "below a file" => _temp["file.txt/inner"],
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void TheCatchingOperationsNeverRaiseForABadPath(string name)
    {
        File.WriteAllText(_temp["file.txt"], "keep");
        string path = PathOf(name);

        FileUtility.CreateFolder(path);
        FileUtility.CreateDirWithFilePath(path);
        FileUtility.DeleteFile(path);
        FileUtility.CreateFile(path, true);
        FileUtility.SaveFile(path, "text");
        // The cast selects the overload that serialises an object instead of the one that writes
        // text.
        FileUtility.SaveFile(path, (object)"text");
        Assert.Equal("", FileUtility.ReadFile(path));
        FileUtility.AppendTextFile(path, "more");
        Assert.False(FileUtility.CopyFileTo(path, _temp["copy"]));
        Assert.False(FileUtility.MoveFile(path, _temp["moved"], true));
        Assert.False(FileUtility.CopyFileTo(_temp["file.txt"], path));
        Assert.False(FileUtility.MoveFile(_temp["file.txt"], path, true));

        Assert.Equal("keep", File.ReadAllText(_temp["file.txt"]));
        Assert.False(File.Exists(_temp["copy"]) || File.Exists(_temp["moved"]));
        // DeleteFile and MoveFile were given a folder's path in this case, and neither may have
        // removed the folder.
        if (name == "folder") Assert.True(Directory.Exists(path));
    }

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void SavingBytesToABadPathRaisesTheOpenErrorAndKeepsWhatWasThere(string name)
    {
        File.WriteAllText(_temp["file.txt"], "keep");
        string path = PathOf(name);

        var error = Record.Exception(() => FileUtility.SaveFile(path, [1, 2, 3]));

        Assert.True(error is IOException or UnauthorizedAccessException or ArgumentException, error?.ToString() ?? "no error");
        Assert.Equal("keep", File.ReadAllText(_temp["file.txt"]));
    }

    [Fact]
    public void CopyingAFileOntoItselfKeepsItsContent()
    {
        File.WriteAllText(_temp["same"], "keep");

        FileUtility.CopyFileTo(_temp["same"], _temp["same"]);
        // The second target is another spelling of the same file, so comparing the two path texts
        // would not reveal the self-copy.
        FileUtility.CopyFileTo(_temp["same"], _temp["sub/../same"]);

        Assert.Equal("keep", File.ReadAllText(_temp["same"]));
    }

    [Fact]
    public void DotDotAndNonAsciiPathsWorkAsTheFileSystemResolvesThem()
    {
        // The ".." cancels the folder before it, so this names 更新/数据.bin, the path that is read
        // back below.
        string name = _temp["更新/ünï 🎮/../数据.bin"];
        FileUtility.SaveFile(name, "内容");

        Assert.Equal("内容", FileUtility.ReadFile(_temp["更新/数据.bin"]));
        Assert.True(FileUtility.MoveFile(_temp["更新/数据.bin"], _temp["更新/ünï 🎮/新.bin"], false));
        Assert.Equal("内容", File.ReadAllText(_temp["更新/ünï 🎮/新.bin"], Encoding.UTF8));
    }
}
