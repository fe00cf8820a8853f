/*
 * Publishes into a temporary folder, then publishes again or disturbs the folder, and checks what
 * was kept, replaced or refused. PublishFixture.Request supplies a valid request for version 7 on
 * android, and the tests change single properties of it using with expressions. Snapshot records
 * files before and after, so "unchanged" covers names, bytes and write times. Further tests cover
 * the root's lock, leftover staging folders, the size limit of hybrid.bin and the signing keys,
 * including the keys that SigningKeyGenerator writes. Some tests go through ToolRunner instead, to
 * check exit codes and printed text.
 */
using System.Security.Cryptography;

namespace Tarnik.Content.Tests;

/// <summary>A version already at the root, bad values, the development key and new key pairs.</summary>
public class PublishSafetyTests
{
    /// <summary>
    /// StreamingAssets makes the publish write a second copy, so the snapshot over the whole folder
    /// covers both the content root and the streaming copy.
    /// </summary>
    [Fact]
    public void PublishingTheSameContentAgainLeavesEveryFileAlone()
    {
        using var dir = new TempFolder();
        var request = PublishFixture.Request(dir) with { Platform = "webgl", StreamingAssets = dir["sa"], ReservedData = "r" };
        ContentPublisher.Publish(request);
        var before = Snapshot(dir);
        Thread.Sleep(20); // a rewrite would then show in the times too

        var lines = new List<string>();
        ContentPublisher.Publish(request, new ListProgress(lines));

        Assert.Equal(before, Snapshot(dir));
        // The last reported line is compared, so a publish may report other progress first, but
        // its closing word must be that nothing was written.
        Assert.Equal("version 7 for webgl is already published with the same content at " + dir["content"] + "; the files are left alone", lines[^1]);
    }

    /// <summary>
    /// Each row alters the request of a finished publish and names the difference the refusal must
    /// state. The alterations are functions because some write a file first and need the running
    /// test's folder, which does not exist when the rows are built.
    /// </summary>
    public static TheoryData<string, Func<string, PublishRequest, PublishRequest>, string> OtherContent => new()
    {
        { "another asset", (dir, r) => r with { ExtraAssets = [("Assets/Data/a.txt", Write(dir, "a.txt", "a"))] }, "its hf.ab holds other content" },
        { "another start template", (dir, r) => r with { StartTemplate = Write(dir, "t.json", "{\"name\":\"Other\"}") }, "its hf.ab holds other content" },
        { "another reservedData", (_, r) => r with { ReservedData = "other" }, "its reservedData differs" },
        { "other AOT names", (_, r) => r with { AotAssemblies = [] }, "its aotDllAbNames differ" },
        { "another cipher key", (_, r) => r with { CipherKey = "0123456789abcdef" }, "its hf.ab does not decrypt with this cipher key" },
        { "another signing key", (dir, r) => r with { SigningKeyFile = NewKeyFile(dir) }, "its hf.ab is not signed with this signing key" },
    };

    /// <summary>
    /// Publishes version 7, then tries the altered request under the same version without Force.
    /// The refusal must name the version, the platform, the difference and the way to override it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherContent))]
    public void OtherContentUnderAPublishedVersionIsRefusedAndChangesNothing(string _, Func<string, PublishRequest, PublishRequest> alter, string difference)
    {
        using var dir = new TempFolder();
        var request = PublishFixture.Request(dir) with { StreamingAssets = dir["sa"] };
        ContentPublisher.Publish(request);
        // The snapshot is limited to the two output folders because alter may put its own input,
        // such as a.txt or other.pem, directly into the temporary folder. An unlimited snapshot
        // would differ for that reason alone.
        var before = Snapshot(dir, "content", "sa");

        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(alter(dir.Path, request)));

        Assert.Contains($"Version 7 is already published for android at {dir["content"]}, and {difference}", e.Message);
        Assert.Contains("give --force to replace it", e.Message);
        Assert.Equal(before, Snapshot(dir, "content", "sa"));
        // A refused publish must also clear away its staging folders, wherever below the temporary
        // folder they were made.
        Assert.Empty(Directory.GetDirectories(dir.Path, ".tncontent-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ForceReplacesAPublishedVersion()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));
        // The version is still 7 and reservedData differs, which is refused without Force, as the
        // rows of OtherContent show.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { ReservedData = "new", Force = true });

        var config = Tarnik.GameLaunch.JsonRecordMapper.ToObject<Tarnik.GameLaunch.HybridConfig>(File.ReadAllText(dir["content/android/hybrid/hf/hybrid.bin"]));
        Assert.Equal("new", config.reservedData);
    }

    /// <summary>
    /// The cases are a changed hf.ab, a changed hf.chunks and a missing hf.chunks.
    /// </summary>
    [Theory]
    [InlineData("hf.ab", false)]
    [InlineData("hf.chunks", false)]
    [InlineData("hf.chunks", true)]
    public void AFileThatNoLongerMatchesItsHybridBinIsNotTheSameContent(string file, bool deleted)
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));
        string path = dir["content/android/hybrid/hf/" + file];
        // One appended character is enough to change both the length and the hash of the file,
        // while hybrid.bin keeps describing the old one.
        if (deleted) File.Delete(path);
        else File.AppendAllText(path, "x");

        // The request equals the first one, so comparing requests with hybrid.bin alone would find
        // no difference. The damage shows when the files on disk are held against what hybrid.bin
        // announces.
        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(PublishFixture.Request(dir)));
        Assert.Contains($"its {file} is not the file its hybrid.bin announces", e.Message);
    }

    /// <summary>
    /// The refusal protects a version that is readable and has the same number. Here version 8
    /// follows 7, and then version 8 follows a broken hybrid.bin, both without Force.
    /// </summary>
    [Fact]
    public void AnotherVersionOrAnUnreadableHybridBinIsSimplyReplaced()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir) with { ReservedData = "old" });
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Version = 8 });
        File.WriteAllText(dir["content/android/hybrid/hf/hybrid.bin"], "not json");
        // Version 8 is published again with another reservedData. Had hybrid.bin still been
        // readable, this would be refused as other content; being unreadable, it gives nothing to
        // compare with.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Version = 8, ReservedData = "new" });

        var config = Tarnik.GameLaunch.JsonRecordMapper.ToObject<Tarnik.GameLaunch.HybridConfig>(File.ReadAllText(dir["content/android/hybrid/hf/hybrid.bin"]));
        Assert.Equal((8L, "new"), (config.version, config.reservedData));
    }

    /// <summary>
    /// Runs the command line through first publish, repeat, conflict and forced replacement on one
    /// root. The order matters, since each run depends on what the one before left there.
    /// </summary>
    [Fact]
    public void TheToolExitsWith0ForTheSameContent1ForOtherContentAndReplacesItWithForce()
    {
        using var dir = new TempFolder();
        // Builds the argument list for version 5, so the runs differ in the reserved data and in
        // the extra arguments appended at the end.
        string[] Publish(string reserved, params string[] more) =>
        [
            "publish", "--root", dir["content"], "--version", "5", "--platform", "android", "--tnf", PublishFixture.TnfStandIn,
            "--hf", PublishFixture.HfStandIn, "--template", PublishFixture.Template, "--reserved-data", reserved, .. more,
        ];
        Assert.Equal(0, ToolRunner.Run(Publish("a")).ExitCode);

        var same = ToolRunner.Run(Publish("a"));
        Assert.Equal(0, same.ExitCode);
        Assert.Contains("already published with the same content", same.Output);
        // The conflict must be visible to a script: exit code 1, with the reason on the error
        // stream rather than in the normal output.
        var other = ToolRunner.Run(Publish("b"));
        Assert.Equal(1, other.ExitCode);
        Assert.Contains("error: Version 5 is already published for android", other.Error);
        var forced = ToolRunner.Run(Publish("b", "--force"));
        Assert.Equal(0, forced.ExitCode);
        Assert.Contains("published version 5 for android", forced.Output);
        Assert.Contains("\"reservedData\":\"b\"", File.ReadAllText(dir["content/android/hybrid/hf/hybrid.bin"]));
    }

    /// <summary>
    /// Holds the lock file as a second publisher would, starts a publish on another thread and
    /// checks that it reports waiting, writes nothing meanwhile and finishes once the lock is
    /// released.
    /// </summary>
    [Fact]
    public async Task APublishWaitsWhileAnotherHoldsTheRoot()
    {
        using var dir = new TempFolder();
        // Opening the lock file creates the file but not its folder, so the root has to exist
        // first.
        Directory.CreateDirectory(dir["content"]);
        var waiting = new TaskCompletionSource();
        Task publish;
        // What a publish in another process holds from its comparison to its last move.
        using (new FileStream(dir["content/.tncontent.lock"], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Publish blocks its caller while it waits, so it runs on a pool thread; called
            // directly, it would keep this test from ever releasing the lock.
            publish = Task.Run(() => ContentPublisher.Publish(PublishFixture.Request(dir), new ActionProgress(line =>
            {
                // TrySetResult tolerates the line being reported more than once, where SetResult
                // would throw the second time.
                if (line == "waiting for another publish to " + dir["content"] + " to finish") waiting.TrySetResult();
            })));
            // Waiting for the report, not for a fixed time, proves the publish has reached the
            // lock before the next assertion. The limit of a minute turns a missing report into a
            // failure instead of a hang.
            await waiting.Task.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.False(File.Exists(dir["content/android/hybrid/hf/hybrid.bin"]));
        }
        await publish.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(File.Exists(dir["content/android/hybrid/hf/hybrid.bin"]));
    }

    /// <summary>
    /// Plants a staging folder below each of the two output roots, as an interrupted publish might
    /// leave them, and expects a normal publish to remove both.
    /// </summary>
    [Fact]
    public void APublishRemovesWhatAKilledOneLeftInItsStagingFolders()
    {
        using var dir = new TempFolder();
        foreach (var left in new[] { "content/.tncontent-0badc0de/1", "sa/assetbundles/.tncontent-0badc0de/1" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir[left])!);
            File.WriteAllBytes(dir[left], new byte[1000]);
        }

        ContentPublisher.Publish(PublishFixture.Request(dir) with { StreamingAssets = dir["sa"] });

        // The hyphen in the pattern matters: it matches staging folders such as
        // .tncontent-0badc0de but not the lock file .tncontent.lock, which may remain.
        Assert.DoesNotContain(dir.Files(), f => f.Contains(".tncontent-"));
        Assert.True(File.Exists(dir["sa/assetbundles/android/hybrid/hf/hybrid.bin"]));
    }

    /// <summary>
    /// Version 7 is in place when version 8 fails on the streaming copy. The content root must then
    /// still hold version 7 untouched, so a failure in one output may not leave the other already
    /// replaced.
    /// </summary>
    [Fact]
    public void AnOutputThatCannotBeWrittenIsNamedAndThePublishedVersionStays()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));
        var before = Snapshot(dir, "content");
        Directory.CreateDirectory(dir["sa"]);
        // A plain file takes the name of the folder the streaming copy needs, so creating that
        // folder fails without relying on file permissions.
        File.WriteAllText(dir["sa/assetbundles"], "a file where the streaming copy's folder would go");

        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(PublishFixture.Request(dir) with { Version = 8, StreamingAssets = dir["sa"] }));

        // The start and the end of the message are checked separately because the system's own
        // error text stands between them and differs between platforms.
        Assert.StartsWith("Could not write version 8 for android: ", e.Message);
        Assert.EndsWith("; nothing published was changed.", e.Message);
        Assert.Equal(before, Snapshot(dir, "content"));
        Assert.DoesNotContain(dir.Files(), f => f.Contains(".tncontent-"));
    }

    [Fact]
    public void AHybridBinLargerThanThePlayerReadsIsRefused()
    {
        using var dir = new TempFolder();
        // The letters alone take up the whole limit at one byte each, so the JSON around them is
        // bound to push hybrid.bin over it.
        var request = PublishFixture.Request(dir) with { ReservedData = new string('r', (int)BuildSettings.ShellFetchMaxBytes) };
        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(request));
        Assert.Contains($"more than the {BuildSettings.ShellFetchMaxBytes} a Player reads (ShellFetchMaxBytes)", e.Message);
        Assert.False(Directory.Exists(dir["content"]));
    }

    /// <summary>
    /// Tests the limit at its edge: the size must be taken from the finished hybrid.bin, including
    /// the hash of the chunk list, and not from an earlier form without it.
    /// </summary>
    [Fact]
    public void TheLimitOfHybridBinCountsTheChunkListsHash()
    {
        using var dir = new TempFolder();
        // A reservedData that would just fit if hybrid.bin did not announce the chunk list.
        byte[] Json(string reserved) => Tarnik.GameLaunch.JsonRecordMapper.ToJson(new Tarnik.GameLaunch.HybridConfig
        {
            version = 7, reservedData = reserved, aotDllAbNames = ["Tarnik.Engine.dll"], hfSize = long.MaxValue, hfSha256 = new string('0', 64),
        });
        // The measured JSON uses the longest hfSize, 19 digits, and a hash of 64 characters, so a
        // real one is no longer. If it took 300 bytes, room would be the limit less 300, and the
        // JSON without a chunk list would end at the limit or below. What exceeds it is the chunk
        // list's entry.
        int room = (int)BuildSettings.ShellFetchMaxBytes - Json("").Length;
        var request = PublishFixture.Request(dir) with { ReservedData = new string('r', room) };

        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(request));
        Assert.Contains("a Player reads (ShellFetchMaxBytes)", e.Message);
    }

    /// <summary>
    /// The message is compared whole, and the missing root shows that the version is checked before
    /// a folder is made.
    /// </summary>
    [Fact]
    public void ANegativeVersionIsRefused()
    {
        using var dir = new TempFolder();
        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(PublishFixture.Request(dir) with { Version = -1 }));
        Assert.Equal("The version -1 is negative.", e.Message);
        Assert.False(Directory.Exists(dir["content"]));
    }

    /// <summary>
    /// The development key is refused when the setting is off and accepted when it is on. A
    /// different key passes with the setting off, so the check does not depend on the setting
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TheDevelopmentKeyNeedsTheSetting(bool developmentKey, bool allowed, bool refused)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string publicKey = developmentKey ? BuildSettings.DevelopmentSigningPublicKey : Convert.ToBase64String(other.ExportSubjectPublicKeyInfo());
        // Record.Exception returns null when nothing is thrown, which lets one test body serve
        // both the refused and the accepted rows.
        var error = Record.Exception(() => DevelopmentSigningKey.Check(publicKey, allowed));
        Assert.Equal(refused, error != null);
        if (refused) Assert.Contains("tncontent keygen", error.Message);
    }

    [Fact]
    public void PublishRefusesThisBuildsDevelopmentKeyWhenTheSettingIsOff()
    {
        using var dir = new TempFolder();
        // A precondition of the test: if the build were configured with another signing key, the
        // publish below would have no reason to refuse, and this line would say so first.
        Assert.Equal(BuildSettings.DevelopmentSigningPublicKey, BuildSettings.BundleSigningPublicKey);
        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(PublishFixture.Request(dir) with { AllowDevelopmentSigningKey = false }));
        Assert.Contains("'tncontent keygen --out PATH'", e.Message);
        Assert.Contains("-p:AllowDevelopmentSigningKey=true", e.Message);
        Assert.False(Directory.Exists(dir["content"]));
    }

    /// <summary>
    /// Follows a generated key through its whole use: write it, publish with it, and verify the
    /// bundle with the public key that Write returned.
    /// </summary>
    [Fact]
    public void KeygenWritesAPrivateKeyThatSignsForThePrintedPublicKey()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["keys"]);
        string publicKey = SigningKeyGenerator.Write(dir["keys/product.pem"], force: false);

        // File.GetUnixFileMode is not supported on Windows, hence the condition. Elsewhere the
        // private key must be readable and writable by its owner and by no one else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir["keys/product.pem"]));
        // The private key must be the sole file written, with no temporary copy beside it.
        // Separators are normalised so the expected path holds on Windows too.
        Assert.Equal(["keys/product.pem"], dir.Files().Select(f => f.Replace('\\', '/')));
        ContentPublisher.Publish(PublishFixture.Request(dir) with { SigningKeyFile = dir["keys/product.pem"] });
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        Assert.True(bundle.VerifySignature(verifier));
        using var buildKey = PublishFixture.BuildPublicKey();
        // The build's own public key must fail, otherwise the publish could have ignored
        // SigningKeyFile and signed with the default key.
        Assert.False(bundle.VerifySignature(buildKey));
    }

    /// <summary>
    /// Git marks a work tree with a .git folder in an ordinary clone and with a .git file in a
    /// linked work tree, so both forms must be recognised.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void KeygenRefusesAPathInsideAWorkTreeUnlessForced(string gitEntry)
    {
        using var dir = new TempFolder();
        if (gitEntry == "folder") Directory.CreateDirectory(dir["repo/.git"]);
        else
        {
            Directory.CreateDirectory(dir["repo"]);
            File.WriteAllText(dir["repo/.git"], "gitdir: /elsewhere/.git/worktrees/repo\n");
        }

        // The path lies several levels below the marker and its folders do not exist yet, so the
        // search has to climb through missing folders. The refusal must come before one of them is
        // created.
        var e = Assert.Throws<ContentException>(() => SigningKeyGenerator.Write(dir["repo/build/keys/k.pem"], force: false));
        Assert.Contains($"would lie in the work tree '{dir["repo"]}'", e.Message);
        Assert.False(Directory.Exists(dir["repo/build"]));

        // Forced, it writes there, into a folder that exists: keygen makes none.
        Directory.CreateDirectory(dir["repo/build/keys"]);
        SigningKeyGenerator.Write(dir["repo/build/keys/k.pem"], force: true);
        Assert.True(File.Exists(dir["repo/build/keys/k.pem"]));
    }

    /// <summary>
    /// Without force the old key must survive byte for byte, since losing a private key cannot be
    /// undone. With force the file must hold the new one.
    /// </summary>
    [Fact]
    public void KeygenReplacesAnExistingFileOnlyWhenForced()
    {
        using var dir = new TempFolder();
        string first = SigningKeyGenerator.Write(dir["k.pem"], force: false);
        string pem = File.ReadAllText(dir["k.pem"]);

        Assert.Contains("exists; give --force", Assert.Throws<ContentException>(() => SigningKeyGenerator.Write(dir["k.pem"], force: false)).Message);
        Assert.Equal(pem, File.ReadAllText(dir["k.pem"]));
        string second = SigningKeyGenerator.Write(dir["k.pem"], force: true);
        Assert.NotEqual(first, second);
        using var key = SigningKey.Load(dir["k.pem"]);
        // Deriving the public key from the file shows that the returned key and the stored one
        // belong together, not just that they changed.
        Assert.Equal(second, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        Assert.Equal(["k.pem"], dir.Files());
    }

    /// <summary>
    /// The printed lines are MSBuild properties meant to be pasted, so they are compared with their
    /// conditions. The condition applies the value when the property is still empty, which leaves a
    /// value set earlier in force.
    /// </summary>
    [Fact]
    public void TheKeygenCommandPrintsTheLinesForTheBuildSettings()
    {
        using var dir = new TempFolder();
        var result = ToolRunner.Run("keygen", "--out", dir["k.pem"]);

        Assert.Equal(0, result.ExitCode);
        using var key = SigningKey.Load(dir["k.pem"]);
        string publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        Assert.Contains($"<BundleSigningPublicKey Condition=\"'$(BundleSigningPublicKey)' == ''\">{publicKey}</BundleSigningPublicKey>", result.Output);
        Assert.Contains($"<BundleSigningKeyFile Condition=\"'$(BundleSigningKeyFile)' == ''\">{dir["k.pem"]}</BundleSigningKeyFile>", result.Output);
    }

    /// <summary>
    /// Returns the path so that a row can write a file and use it within one expression.
    /// </summary>
    private static string Write(string folder, string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Generates a fresh P-256 key on each call, so it differs from the key that signed the first
    /// publish.
    /// </summary>
    private static string NewKeyFile(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Write(folder, "other.pem", key.ExportPkcs8PrivateKeyPem());
    }

    // Every file below the given folders (all of them when none are given), with its bytes and its last write time.
    private static string[] Snapshot(TempFolder dir, params string[] folders) => dir.Files()
        .Where(f => folders.Length == 0 || folders.Any(folder => f.StartsWith(folder + Path.DirectorySeparatorChar)))
        .Select(f => $"{f} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(dir[f])))} {File.GetLastWriteTimeUtc(dir[f]).Ticks}")
        .ToArray();

    /// <summary>
    /// Adds the line on the calling thread before Report returns. Progress&lt;T&gt; would post it
    /// elsewhere, and the last line might be missing when the test reads the list straight after
    /// Publish.
    /// </summary>
    private sealed class ListProgress(List<string> lines) : IProgress<string>
    {
        public void Report(string value) => lines.Add(value);
    }

    /// <summary>
    /// Calls the delegate directly on the publishing thread, so the waiting test is signalled at
    /// the moment the line is reported.
    /// </summary>
    private sealed class ActionProgress(Action<string> report) : IProgress<string>
    {
        public void Report(string value) => report(value);
    }
}
