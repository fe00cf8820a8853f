/*
 * Runs the static preferences against a temporary folder, swapped in through
 * App.PersistentDataPath and swapped out again on disposal. A test sets values or plants a file at
 * Preferences.FilePath, calls ForceReload so that the next access reads the disk, and checks what
 * the getters return. The write tests block the file or its temporary neighbour with a folder,
 * which makes saving fail without any change of permissions.
 */
using System.Text;
using Xunit;

namespace Tarnik.Engine.Tests.Preferences;

using Preferences = Tarnik.Engine.Preferences;

/// <summary>Odd keys and values, and a preferences file that is damaged or in the way.</summary>
public sealed class PreferencesBadInputTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// swap.
    /// </summary>
    private readonly string _savedDataPath = App.PersistentDataPath;
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "tarnik-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesBadInputTests()
    {
        Directory.CreateDirectory(_dataPath);
        App.PersistentDataPath = _dataPath;
    }

    public void Dispose()
    {
        App.PersistentDataPath = _savedDataPath;
        if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, recursive: true);
    }

    /// <summary>
    /// Each row is a label and a text that serves as both key and value. The huge one has 4
    /// &lt;&lt; 20 = 4,194,304 characters.
    /// </summary>
    public static TheoryData<string, string> OddStrings => new()
    {
        { "empty key", "" },
        { "control characters", "a\0b\u0001\r\n\t\u001b[31m" },
        { "quotes and slashes", "\"'\\/<>&" },
        { "non-ASCII", "更新 ünïcødé 🎮" },
        { "lone surrogate", "x\ud800y" },
        { "huge", new string('v', 4 << 20) },
    };

    [Theory]
    [MemberData(nameof(OddStrings))]
    public void AnOddKeyOrValueComesBackAsItWasSetAfterAReload(string name, string text)
    {
        // The label is there to name the case in the test output; the assertion merely uses the
        // parameter.
        Assert.NotNull(name);
        Preferences.SetString(text, text);
        ForceReload();
        // A lone surrogate cannot be written as UTF-8: it comes back as U+FFFD, like any text file.
        string expected = text.Replace("\ud800", "\ufffd");
        Assert.Equal(expected, Preferences.GetString(expected, null));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    public void EveryFloatIsKeptAcrossAReload(float value)
    {
        Preferences.SetFloat("f", value);
        ForceReload();
        // The default of 1 is none of the tested values, so a lost value shows. Assert.Equal takes
        // NaN as equal to NaN, which the == operator would not.
        Assert.Equal(value, Preferences.GetFloat("f", 1f));
    }

    /// <summary>
    /// Rows of a label and the file's whole content; all but the JSON null must be reported and
    /// kept aside.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "{\"a\":\"x\",\"b\":" },
        { "garbage", "\u0001\u0002garbage" },
        { "not an object", "[1,2,3]" },
        { "json null", "null" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileGivesTheDefaultsIsLoggedAndIsKeptAsideBeforeAnyWrite(string name, string content)
    {
        Assert.NotNull(name);
        File.WriteAllText(Preferences.FilePath, content);
        ForceReload();
        using var log = Log.Capture();

        // The truncated file still has a readable "a" with the value "x", yet the default "d" is
        // expected: a damaged file is dropped as a whole, not read up to the damage.
        Assert.Equal("d", Preferences.GetString("a", "d"));
        // This first write after the damage would replace the file, so the content must have been
        // put aside by now.
        Preferences.SetInt("n", 5);

        Assert.Equal(5, Preferences.GetInt("n"));
        if (content is "null") return; // JSON null is an empty set of preferences
        Assert.Contains(log.Errors, e => e.Contains(Preferences.FilePath));
        // What was there is not overwritten by the next write: it stays beside the file for a look.
        Assert.Equal(content, File.ReadAllText(Preferences.FilePath + ".bad"));
    }

    /// <summary>
    /// Three ways to hold no float: 1e300 is beyond the float range of about 3.4e38, "1.5" is a
    /// string even if its text is a number, and [1] is an array. None of them serves as an int
    /// either, so both getters fall back to their defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"f\":1e300}")]
    [InlineData("{\"f\":\"1.5\"}")]
    [InlineData("{\"f\":[1]}")]
    public void AStoredFloatThatIsNoFloatGivesTheDefault(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        ForceReload();
        Assert.Equal(2f, Preferences.GetFloat("f", 2f));
        Assert.Equal(3, Preferences.GetInt("f", 3));
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileGivesTheDefaultsAndASetFailsWithAnIoError()
    {
        Directory.CreateDirectory(Preferences.FilePath);
        ForceReload();

        Assert.Equal(7, Preferences.GetInt("n", 7));
        AssertWriteFails(() => Preferences.SetInt("n", 1));
        // The failed set must not leave the value in memory, where it would look stored until the
        // next reload.
        Assert.False(Preferences.HasKey("n"));
    }

    public static TheoryData<string> FailedWrites => new() { "set", "delete key", "delete all" };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void AChangeThatCannotBeWrittenFailsAndLeavesTheValuesAsTheyAreOnDisk(string change)
    {
        Preferences.SetString("k", "old");
        // A folder named like the temporary file makes every write fail.
        Directory.CreateDirectory(Preferences.FilePath + ".tmp");

        AssertWriteFails(change switch
        {
            "set" => () => Preferences.SetString("k", "new"),
            "delete key" => () => Preferences.DeleteKey("k"),
            _ => Preferences.DeleteAll,
        });
        // Checked twice: here for the values in memory, which must not keep the failed change, and
        // after the reload for those on disk.
        Assert.Equal("old", Preferences.GetString("k"));
        ForceReload();
        Assert.Equal("old", Preferences.GetString("k"));
    }

    private static void AssertWriteFails(Action write)
    {
        var e = Record.Exception(write);
        // Both types are accepted because which one a folder in a file's place causes depends on
        // the platform and the call. With no error at all e is null, the check fails and the
        // message says so.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString() ?? "no error");
    }

    [Fact]
    public void NullKeysFailWithArgumentNullException()
    {
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString(null, "v"));
        Assert.Throws<ArgumentNullException>(() => Preferences.GetString(null));
        Assert.Throws<ArgumentNullException>(() => Preferences.HasKey(null));
        Assert.Throws<ArgumentNullException>(() => Preferences.DeleteKey(null));
    }

    [Fact]
    public void ConcurrentWritesFromManyThreadsAreAllKept()
    {
        // Each of the 200 writes has a key of its own, so a write that saved a stale set of values
        // would lose another thread's key.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => Preferences.SetInt("k" + i, i));
        ForceReload();
        // The default is -1 because 0 is a stored value, that of k0.
        for (int i = 0; i < 200; i++) Assert.Equal(i, Preferences.GetInt("k" + i, -1));
    }

    // The preferences reload when the data path changes: pointing it elsewhere and back rereads the file.
    private void ForceReload()
    {
        App.PersistentDataPath = _dataPath + "-elsewhere";
        // The preferences are accessed while the path points elsewhere, so that they meet the
        // change before it is undone. The key itself does not matter.
        Preferences.HasKey("x");
        App.PersistentDataPath = _dataPath;
    }
}
