/*
 * Checks FileUtility against real files in a temp folder, with the log captured from before each
 * test body runs. The assertions separate three ways of failing that callers must tell apart: an
 * exception, a logged error after which the call returns, and a quiet false or empty result. Tests
 * that expect a quiet outcome therefore also assert that the log is empty. File contents are often
 * compared as raw bytes, so that a stray byte order mark or leftover tail would show.
 */
using System.Text;
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests;

public class FileUtilityTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// RemovePostFixStr cuts at the last dot of the whole text, while GetExtension looks only at
    /// the file name. For "a.b/c" the extension is thus empty, yet the cut falls inside the folder
    /// name and leaves "a". A trailing dot, as in "name.", counts as no extension but is still cut
    /// off.
    /// </summary>
    [Theory]
    [InlineData("archive.tar.gz", ".gz", "archive.tar.gz", "archive.tar")]
    [InlineData("a.b/c.txt", ".txt", "c.txt", "a.b/c")]
    [InlineData("a.b/c", "", "c", "a")]
    [InlineData("dir/name.", "", "name.", "dir/name")]
    [InlineData("/root/x.bin", ".bin", "x.bin", "/root/x")]
    public void PathTextHelpers(string path, string extension, string fileName, string withoutPostfix)
    {
        Assert.Equal(extension, FileUtility.GetExtension(path));
        Assert.Equal(fileName, FileUtility.GetFileNameWithSuffix(path));
        Assert.Equal(withoutPostfix, FileUtility.RemovePostFixStr(path));
    }

    /// <summary>
    /// Empty and null mean different things here: "bare.txt" has no folder part and gives empty
    /// text, while the root "/" has no parent and gives null, as null itself does.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("/top.txt", "/")]
    [InlineData("bare.txt", "")]
    [InlineData("/", null)]
    [InlineData(null, null)]
    public void GetFolderPathGivesTheFolderPart(string path, string expected)
    {
        Assert.Equal(expected, FileUtility.GetFolderPath(path));
    }

    [Fact]
    public void PathHelpersPassNoneThroughButRemovePostFixStrRejectsTextWithoutDot()
    {
        Assert.Null(FileUtility.GetExtension(null));
        Assert.Null(FileUtility.GetFileNameWithSuffix(null));
        // With no dot in the text there is no place to cut, so the call raises instead of
        // returning the text unchanged.
        Assert.Throws<ArgumentOutOfRangeException>(() => FileUtility.RemovePostFixStr("folder/name"));
        Assert.Throws<ArgumentNullException>(() => FileUtility.RemovePostFixStr(null));
    }

    [Fact]
    public void SavesCreateTheFolderChainAndAShorterSaveLeavesNoTail()
    {
        string path = _temp["x/y/z/data.bin"];

        FileUtility.SaveFile(path, new byte[] { 1, 2, 3, 4, 5, 6 });
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, File.ReadAllBytes(path));

        // One byte over six: if the file were opened without being truncated, the old bytes 2 to 6
        // would remain after the 9.
        FileUtility.SaveFile(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));

        // The same check for text: this is 11 bytes in UTF-8 (two characters of 3 bytes, then 5 of
        // 1 byte), and the next save must leave just 2, with no byte order mark.
        FileUtility.SaveFile(path, "中文 text");
        FileUtility.SaveFile(path, "ab");
        Assert.Equal("ab"u8.ToArray(), File.ReadAllBytes(path));

        FileUtility.SaveFile(_temp["other/chain/t.txt"], "中文");
        Assert.Equal(Encoding.UTF8.GetBytes("中文"), File.ReadAllBytes(_temp["other/chain/t.txt"]));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void SavingNoneTextWritesAnEmptyFileButNoneBytesAreRefusedAndKeepTheFile()
    {
        string path = _temp["keep.bin"];
        File.WriteAllBytes(path, new byte[] { 7, 7 });

        // The casts choose the overload, since a bare null would not say which is meant. Null
        // bytes must be refused before the file is opened for writing, or the two old bytes would
        // already be gone.
        Assert.Throws<ArgumentNullException>(() => FileUtility.SaveFile(path, (byte[])null));
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(path));

        FileUtility.SaveFile(path, (string)null);
        Assert.Empty(File.ReadAllBytes(path));
    }

    [Fact]
    public void SavingBytesIntoAFolderThatCannotBeCreatedLogsTheFolderStepAndRaisesTheOpenError()
    {
        // A file named "blocker" stands where a folder is needed, so creating "blocker/sub" fails.
        // That step only logs; the save goes on to open the file, and it is this second failure
        // that reaches the caller.
        File.WriteAllText(_temp["blocker"], "");
        string path = _temp["blocker/sub/f.bin"];

        Assert.ThrowsAny<IOException>(() => FileUtility.SaveFile(path, new byte[] { 1 }));

        string line = Assert.Single(_log.Errors);
        Assert.StartsWith("CreateFolder path= " + _temp["blocker/sub"] + " - Exception：", line);
    }

    /// <summary>
    /// The attribute is what allows the binary formatter to write this type; without it the save
    /// would fail as it does for the thread below.
    /// </summary>
    [Serializable]
    private sealed class SaveRecord
    {
        public string Name = "record-name";
        public int Count = 3;
    }

    [Fact]
    public void SavingAnObjectWritesItsBinaryFormatAndAnUnserialisableOneWritesNothing()
    {
        FileUtility.SaveFile(_temp["obj/record.dat"], (object)new SaveRecord());

        // The 17 bytes compared below are one type byte followed by four little-endian 32-bit
        // integers (1 + 4 × 4), which is why -1 appears as four 0xFF bytes.
        byte[] bytes = File.ReadAllBytes(_temp["obj/record.dat"]);
        // Serialization header record: type 0, root id 1, header id -1, version 1.0.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 }, bytes[..17]);
        Assert.Contains("record-name", Encoding.UTF8.GetString(bytes));

        // A Thread cannot be serialised. The folder "obj" already exists from the first save, so
        // the missing file shows that the failure left nothing behind, not even an empty file.
        FileUtility.SaveFile(_temp["obj/bad.dat"], new object[] { new Thread(() => { }) });
        Assert.False(File.Exists(_temp["obj/bad.dat"]));
        Assert.StartsWith("SaveFile Exception:", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// The flag decides only what happens to a file that is already there: false leaves "old" in
    /// place, true empties it.
    /// </summary>
    [Theory]
    [InlineData(false, "old")]
    [InlineData(true, "")]
    public void CreateFileKeepsOrEmptiesAnExistingFile(bool isNewCreate, string expected)
    {
        string path = _temp["c.txt"];
        File.WriteAllText(path, "old");

        FileUtility.CreateFile(path, isNewCreate);

        Assert.Equal(expected, File.ReadAllText(path));
    }

    [Fact]
    public void CreateFileMakesAnEmptyFileWithItsFolders()
    {
        FileUtility.CreateFile(_temp["n/e/w.txt"], false);
        Assert.Equal(0, new FileInfo(_temp["n/e/w.txt"]).Length);
    }

    [Fact]
    public void ABareFileNameHasNoFolderToCreateAndTheFileLandsInTheCurrentFolder()
    {
        string before = Directory.GetCurrentDirectory();
        // The current directory belongs to the whole process, so it is put back in the finally
        // block, even on failure and before Dispose deletes the temp folder.
        Directory.SetCurrentDirectory(_temp.Path);
        try
        {
            FileUtility.CreateFile("bare.txt", false);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
        }

        Assert.True(File.Exists(_temp["bare.txt"]));
        // The folder part of a bare name is empty text, which cannot be created as a folder. The
        // failure is logged with nothing between the two spaces after "path=", and the file is
        // made all the same.
        Assert.StartsWith("CreateFolder path=  - Exception：", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// The cases cover a UTF-8 mark, no mark, a UTF-16 mark, and a byte that is invalid in UTF-8.
    /// Marks must not appear in the result, and the lone 0xFF becomes the replacement character
    /// U+FFFD instead of raising.
    /// </summary>
    public static TheoryData<byte[], string> EncodedTexts => new()
    {
        { Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("带标记 bom")).ToArray(), "带标记 bom" },
        { Encoding.UTF8.GetBytes("plain 文本"), "plain 文本" },
        { Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("utf16 文")).ToArray(), "utf16 文" },
        { new byte[] { (byte)'a', 0xFF, (byte)'b' }, "a\uFFFDb" },
    };

    [Theory]
    [MemberData(nameof(EncodedTexts))]
    public void ReadFileDecodesByByteOrderMarkOrAsUtf8(byte[] content, string expected)
    {
        File.WriteAllBytes(_temp["r.txt"], content);
        Assert.Equal(expected, FileUtility.ReadFile(_temp["r.txt"]));
    }

    [Fact]
    public void ReadFileOfAMissingFileIsEmptyText()
    {
        Assert.Equal("", FileUtility.ReadFile(_temp["missing.txt"]));
        // A missing file is an expected case for a reader, so unlike a real failure it leaves no
        // log line.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AppendTextFileAddsToAnExistingFileOnlyAndAddsNoLineBreak()
    {
        FileUtility.AppendTextFile(_temp["missing.txt"], "x");
        Assert.False(File.Exists(_temp["missing.txt"]));

        File.WriteAllText(_temp["a.txt"], "one");
        FileUtility.AppendTextFile(_temp["a.txt"], "二");
        FileUtility.AppendTextFile(_temp["a.txt"], "3");

        // The expected 7 bytes are 3 for "one", 3 for "二" and 1 for "3", so a mark or line break
        // added by either append would make the arrays differ.
        Assert.Equal(Encoding.UTF8.GetBytes("one二3"), File.ReadAllBytes(_temp["a.txt"]));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void MoveFileWithoutCoverLeavesBothFilesWhenTheTargetExists()
    {
        File.WriteAllText(_temp["src"], "new");
        File.WriteAllText(_temp["dst"], "old");

        Assert.False(FileUtility.MoveFile(_temp["src"], _temp["dst"], false));

        Assert.Equal("new", File.ReadAllText(_temp["src"]));
        Assert.Equal("old", File.ReadAllText(_temp["dst"]));
    }

    [Fact]
    public void MoveFileWithCoverReplacesTheTarget()
    {
        File.WriteAllText(_temp["src"], "new");
        File.WriteAllText(_temp["dst"], "old");

        Assert.True(FileUtility.MoveFile(_temp["src"], _temp["dst"], true));

        Assert.False(File.Exists(_temp["src"]));
        Assert.Equal("new", File.ReadAllText(_temp["dst"]));
    }

    [Fact]
    public void MoveFileCreatesTheTargetFolderAndAMissingSourceIsFalseWithoutALogLine()
    {
        Assert.False(FileUtility.MoveFile(_temp["missing"], _temp["dst"], true));
        // This must be checked before the successful move below, so that it speaks only for the
        // missing source.
        Assert.Empty(_log.Lines);

        File.WriteAllText(_temp["src"], "x");
        Assert.True(FileUtility.MoveFile(_temp["src"], _temp["deep/er/dst"], false));
        Assert.Equal("x", File.ReadAllText(_temp["deep/er/dst"]));
    }

    /// <summary>
    /// Covering a target by deleting it first would destroy the only copy when source and target
    /// are one file. The return value is left open; only the content matters.
    /// </summary>
    [Fact]
    public void MovingAFileOntoItselfWithCoverKeepsIt()
    {
        File.WriteAllText(_temp["same"], "keep");

        FileUtility.MoveFile(_temp["same"], _temp["same"], true);

        Assert.Equal("keep", File.ReadAllText(_temp["same"]));
    }

    [Fact]
    public void CopyFileToOverwritesAndAMissingSourceIsFalseWithoutALogLine()
    {
        Assert.False(FileUtility.CopyFileTo(_temp["missing"], _temp["dst"]));
        Assert.False(File.Exists(_temp["dst"]));

        File.WriteAllText(_temp["src"], "fresh");
        File.WriteAllText(_temp["todst"], "stale");
        // Two targets are tried from one source: an existing file, whose "stale" text must be
        // replaced, and a path whose folders must first be created.
        Assert.True(FileUtility.CopyFileTo(_temp["src"], _temp["todst"]));
        Assert.True(FileUtility.CopyFileTo(_temp["src"], _temp["new/folder/dst"]));

        Assert.Equal("fresh", File.ReadAllText(_temp["src"]));
        Assert.Equal("fresh", File.ReadAllText(_temp["todst"]));
        Assert.Equal("fresh", File.ReadAllText(_temp["new/folder/dst"]));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The forms that take a FileInfo have no cover flag and return nothing that is checked here,
    /// so an occupied target shows up only in the log.
    /// </summary>
    [Fact]
    public void MovingAFileRecordOntoAnExistingFileIsLoggedAndChangesNothing()
    {
        File.WriteAllText(_temp["src"], "s");
        File.WriteAllText(_temp["dst"], "d");

        FileUtility.MoveFile(new FileInfo(_temp["src"]), _temp["dst"]);
        FileUtility.FileMoveTo(new FileInfo(_temp["src"]), _temp["dst"]);

        Assert.Equal("s", File.ReadAllText(_temp["src"]));
        Assert.Equal("d", File.ReadAllText(_temp["dst"]));
        // The errors are matched in call order. FileMoveTo's entry also holds a stack trace, and
        // its line breaks are replaced because "." in the pattern does not match a newline.
        Assert.Collection(_log.Errors,
            l => Assert.StartsWith("MoveFile Exception：", l),
            l => Assert.Matches(@"^FileMoveTo error：.+,.*FileUtility\.FileMoveTo", l.Replace("\n", " ")));
    }

    [Fact]
    public void MovingAFileRecordCreatesTheTargetFolder()
    {
        File.WriteAllText(_temp["src"], "s");

        FileUtility.FileMoveTo(new FileInfo(_temp["src"]), _temp["m/n/dst"]);

        Assert.Equal("s", File.ReadAllText(_temp["m/n/dst"]));
        Assert.False(File.Exists(_temp["src"]));
    }

    [Fact]
    public void DeletingWhatDoesNotExistDoesNothingAndLogsNothing()
    {
        FileUtility.DeleteFile(_temp["nothing"]);
        FileUtility.DeleteFolder(_temp["nothing"]);
        Assert.Empty(_log.Lines);

        Directory.CreateDirectory(_temp["f/g"]);
        File.WriteAllText(_temp["f/g/file"], "");
        FileUtility.DeleteFile(_temp["f/g/file"]);
        Assert.False(File.Exists(_temp["f/g/file"]));
        // The folder f still holds the empty folder g, so the delete has to remove nested folders
        // as well.
        FileUtility.DeleteFolder(_temp["f"]);
        Assert.False(Directory.Exists(_temp["f"]));
    }

    [Fact]
    public void DeleteEmptyDirectoryRemovesOneLevelOfAnEmptyChainPerCall()
    {
        string storage = _temp["storage"];
        Directory.CreateDirectory(_temp["storage/a/b/c"]);
        Directory.CreateDirectory(_temp["storage/full"]);
        File.WriteAllText(_temp["storage/full/file"], "");

        // A folder that becomes empty during a call stays until the next one, so the chain a/b/c
        // needs three calls: the first removes c, the second b, the third a. The branch "full"
        // survives them because it holds a file, which also keeps storage from being empty.
        FileUtility.DeleteEmptyDirectory(storage);
        Assert.False(Directory.Exists(_temp["storage/a/b/c"]));
        Assert.True(Directory.Exists(_temp["storage/a/b"]));

        FileUtility.DeleteEmptyDirectory(storage);
        Assert.False(Directory.Exists(_temp["storage/a/b"]));
        Assert.True(Directory.Exists(_temp["storage/a"]));

        FileUtility.DeleteEmptyDirectory(storage);
        Assert.False(Directory.Exists(_temp["storage/a"]));
        Assert.True(Directory.Exists(storage));
        Assert.True(File.Exists(_temp["storage/full/file"]));
    }

    /// <summary>
    /// A missing root is an error here, whereas DeleteFolder on a missing path does nothing.
    /// </summary>
    [Fact]
    public void DeleteEmptyDirectoryOfAMissingFolderRaises()
    {
        Assert.Throws<DirectoryNotFoundException>(() => FileUtility.DeleteEmptyDirectory(_temp["missing"]));
    }

    [Fact]
    public void CreateFolderLogsAFailureAndLeavesAnExistingFolderAlone()
    {
        // A file already has this name, so no folder can be created there; the failure is logged
        // and not raised.
        File.WriteAllText(_temp["file"], "");
        FileUtility.CreateFolder(_temp["file"]);
        Assert.StartsWith("CreateFolder path= " + _temp["file"] + " - Exception：", Assert.Single(_log.Errors));

        Directory.CreateDirectory(_temp["dir"]);
        File.WriteAllText(_temp["dir/inside"], "");
        FileUtility.CreateFolder(_temp["dir"]);
        Assert.True(File.Exists(_temp["dir/inside"]));
    }
}
