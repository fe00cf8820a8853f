namespace Tarnik.Content.Tests;

/// <summary>Bad input to the real tncontent program: a clear error, a non-zero exit, and no output left behind.</summary>
public class ToolErrorTests
{
    // {in} holds good inputs (see Inputs), {out} is where outputs would go; both are fresh per case.
    private const string Tnf = "{tnf}", Hf = "{hf}", Template = "{template}";

    // Usage errors (2) are the command line's own; failures (1) come from the inputs and print "error: ".
    public static TheoryData<string, string[], int, string> BadInputs => new()
    {
        { "log level not a number", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--log-level", "high"], 2, "--log-level expects an integer, not 'high'" },
        { "unknown resource mode", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--res-model", "cloud"], 2, "--res-model expects editor, local, update, 0, 1 or 2, not 'cloud'" },
        { "resource mode out of range", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--res-model", "7"], 2, "--res-model expects editor, local, update, 0, 1 or 2, not '7'" },
        { "update host not a URL", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--update-host", "notaurl"], 2, "--update-host expects an absolute http or https URL without a query or fragment, not 'notaurl'" },
        { "update host not http", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--update-host", "ftp://x"], 2, "--update-host expects an absolute http or https URL without a query or fragment, not 'ftp://x'" },
        { "update host with a fragment", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--update-host", "http://x/u#top"], 2, "--update-host expects an absolute http or https URL without a query or fragment, not 'http://x/u#top'" },
        { "dev-setting to an empty path", ["dev-setting", "--out", ""], 1, "error: No output file given." },
        { "dev-setting to a folder", ["dev-setting", "--out", "{in}"], 1, "error: The output file '{in}' is a folder." },
        { "sdk flag not a boolean", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--use-sdk-login", "yes"], 2, "--use-sdk-login expects true or false, not 'yes'" },
        { "unknown option", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--colour", "red"], 2, "Unrecognized command or argument '--colour'" },
        { "mistyped option", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--update-hots", "http://x/u"], 2, "Did you mean one of the following?\n--update-host" },
        { "option without value", ["dev-setting", "--out"], 2, "Required argument missing for option: '--out'" },
        { "missing required option", ["dev-setting"], 2, "Option '--out' is required" },
        { "serve a missing folder", ["serve", "--root", "{out}/none"], 1, "error: The content folder '{out}/none' does not exist" },
        { "serve a file", ["serve", "--root", "{in}/notes.txt"], 1, "error: The content folder '{in}/notes.txt' is a file, not a folder." },
        { "serve on a bad port", ["serve", "--root", "{in}", "--port", "70000"], 2, "--port expects a number from 0 to 65535, not '70000'" },
        { "version not an integer", Publish("--version", "1.5"), 2, "--version expects an integer, not '1.5'" },
        { "key of 15 characters", Publish("--key", "abcdefghijklmno"), 1, "exactly 16 printable ASCII" },
        { "key not ASCII", Publish("--key", "abcdefghijklmnö"), 1, "exactly 16 printable ASCII" },
        { "missing HF assembly", Publish("--hf", "{in}/missing.dll"), 1, "The HF assembly '{in}/missing.dll' does not exist" },
        { "TNF not an assembly", Publish("--tnf", "{in}/notes.txt"), 1, "The TNF assembly '{in}/notes.txt' is not a .NET assembly" },
        { "AOT not an assembly", Publish("--aot", "{in}/native.so"), 1, "The AOT assembly '{in}/native.so' is not a .NET assembly" },
        { "template not JSON", Publish("--template", "{in}/notes.txt"), 1, "is not valid JSON" },
        { "template component without type", Publish("--template", "{in}/untyped.json"), 1, "has no type" },
        { "template naming a type the game lacks", Publish("--template", "{in}/foreign.json"), 1, "X/SceneObject/components[0].type: the component type 'Tarnik.GameLaunch.NoSuchStart, Tarnik.GameLaunch' is not in the hot assemblies or the Player" },
        { "Player folder that does not exist", Publish("--player", "{in}/none"), 1, "The Player folder '{in}/none' does not exist" },
        { "template with null children", Publish("--template", "{in}/nulls.json"), 1, "has null components or children" },
        { "signing key not a key", Publish("--signing-key", "{in}/notes.txt"), 1, "holds no ECDSA private key" },
        { "signing key on another 256-bit curve", Publish("--signing-key", "{in}/secp256k1.pem"), 1, "error: The signing key in '{in}/secp256k1.pem' is not a P-256 key." },
        { "signing key under a password", Publish("--signing-key", "{in}/encrypted.pem"), 1, "error: The signing key in '{in}/encrypted.pem' is encrypted with a password; give the key unencrypted." },
        { "signing key a folder", Publish("--signing-key", "{in}"), 1, "error: The signing key file '{in}' is a folder, not a file." },
        { "streaming assets a file", Publish("--streaming-assets", "{in}/notes.txt"), 1, "error: The streaming assets folder '{in}/notes.txt' is a file, not a folder." },
        { "content root a file", Publish("--root", "{in}/notes.txt"), 1, "error: The content root '{in}/notes.txt' is a file, not a folder." },
        { "platform that leaves the root", Publish("--platform", "../x"), 2, "--platform expects windows64, ios, android or webgl, not '../x'" },
        { "unknown platform", Publish("--platform", "linux"), 2, "--platform expects windows64, ios, android or webgl, not 'linux'" },
        { "unknown profile", Publish("--profile", "pc"), 2, "--profile expects android, windows, ios, webgl or editor, not 'pc'" },
        { "repeatable option without a value", [.. Publish("--version", "3"), "--asset"], 2, "Required argument missing for option: '--asset'" },
        { "repeatable option without a value before another option", [.. Publish("--version", "3"), "--dependency", "--force"], 2, "--dependency needs a value before --force." },
        { "pack text followed by another option", ["pack", "--out", "{out}/a.ab", "--text", "--version", "2"], 2, "--text needs a value before --version." },
        { "pack text without a value", ["pack", "--out", "{out}/a.ab", "--text"], 2, "Required argument missing for option: '--text'" },
        { "mistyped command", ["publsh", "--root", "{out}"], 2, "'publsh' was not matched. Did you mean one of the following?\npublish\n" },
        { "a word of an option's name", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--host", "http://x/u"], 2, "'--host' was not matched. Did you mean one of the following?\n--update-host" },
        { "keygen into a folder that does not exist", ["keygen", "--out", "{out}/keys/bundle.pem"], 1, "error: The folder '{out}/keys' of the key file does not exist; create it first." },
        { "negative version", Publish("--version", "-1"), 2, "--version expects an integer of 0 or more, not '-1'" },
        { "pack with a negative version", ["pack", "--out", "{out}/a.ab", "--text", "a={in}/notes.txt", "--version", "-5"], 2, "--version expects an integer of 0 or more, not '-5'" },
        { "keygen to an empty path", ["keygen", "--out", ""], 1, "error: No key file given." },
        { "pack to a folder", ["pack", "--out", "{in}", "--text", "a={in}/notes.txt"], 1, "error: The output file '{in}' is a folder." },
        { "keygen over an existing file", ["keygen", "--out", "{in}/notes.txt"], 1, "error: The key file '{in}/notes.txt' exists; give --force to replace it" },
        { "extra asset without a path", Publish("--asset", "Assets/a.bytes"), 2, "--asset expects NAME=PATH, not 'Assets/a.bytes'" },
        { "extra asset from a folder", Publish("--asset", "Assets/a.bytes={in}"), 1, "error: The file of asset 'Assets/a.bytes' '{in}' is a folder, not a file." },
        { "extra asset with a name too long for a bundle", Publish("--asset", new string('n', 70_000) + "={in}/notes.txt"), 1, "error: The asset name 'nnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnn…' is longer than 65535 bytes." },
        { "extra asset named as a sound that is none", Publish("--asset", "Assets/Sounds/knock.wav={in}/notes.txt"), 1, "error: The asset 'Assets/Sounds/knock.wav' would fail in SoundClip.Load: Sound '{in}/notes.txt' cannot be played: it is neither WAV nor Ogg Vorbis." },
        { "extra asset under a shell name", Publish("--asset", "Assets/JorvikData/HotUpdateDlls/HF.bytes={in}/notes.txt"), 1, "given twice" },
        { "pack a missing file", ["pack", "--out", "{out}/a.ab", "--text", "a={in}/missing.bin"], 1, "does not exist" },
        { "pack nothing", ["pack", "--out", "{out}/a.ab"], 1, "at least one asset" },
        { "pack with a bad key", ["pack", "--out", "{out}/a.ab", "--text", "a={in}/notes.txt", "--key", "short"], 1, "exactly 16 printable ASCII" },
        { "pack with a version not a number", ["pack", "--out", "{out}/a.ab", "--text", "a={in}/notes.txt", "--version", "v2"], 2, "--version expects an integer, not 'v2'" },
        { "dependency from the shared framework", Publish("--dependency", "{framework}/System.Text.Json.dll"), 1,
            "The dependency '{framework}/System.Text.Json.dll' is System.Text.Json, which the Player provides already; a second copy would give its types another identity" },
        { "dependency that is the engine", Publish("--dependency", "{engine}"), 1, "is Tarnik.Engine, which the Player provides already" },
        { "dependency that is native", Publish("--dependency", "{in}/native.so"), 1,
            "The dependency '{in}/native.so' is not a .NET assembly; dependencies with native code or native assets are not supported" },
        { "dependency with native code", Publish("--dependency", "{in}/mixed.dll"), 1,
            "The dependency '{in}/mixed.dll' holds native code (it is not IL only); dependencies with native code or native assets are not supported" },
        { "dependency with an unmet reference", Publish("--dependency", "{beta}"), 1,
            "The dependency '{beta}' references HotDepAlpha 1.0.0.0, which neither the Player, another --dependency nor the hot-update assemblies provide; add it with --dependency" },
        { "dependency given twice", [.. Publish("--dependency", "{alpha}"), "--dependency", "{alpha}"], 1, "The dependency HotDepAlpha is given twice" },
        { "missing dependency", Publish("--dependency", "{in}/none.dll"), 1, "The dependency '{in}/none.dll' does not exist" },
        { "dependency under an asset's name", [.. Publish("--dependency", "{alpha}"), "--asset", "Assets/JorvikData/HotUpdateDlls/Deps/HotDepAlpha.bytes={in}/notes.txt"], 1, "given twice" },
        { "profile without a platform folder", Publish("--profile", "editor"), 1, "The build profile 'editor' has no platform folder" },
        { "profile and platform that disagree", [.. Publish("--profile", "windows"), "--platform", "android"], 1, "publishes to the platform folder 'windows64', not 'android'" },
    };

    private static string[] Publish(string option, string value)
    {
        var args = new List<string> { "publish", "--root", "{out}/content", "--version", "3", "--tnf", Tnf, "--hf", Hf, "--template", Template,
            "--streaming-assets", "{out}/sa" };
        int at = args.IndexOf(option);
        if (at >= 0) args[at + 1] = value;
        else args.AddRange([option, value]);
        return args.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_clearly_and_writes_nothing(string name, string[] args, int exitCode, string expectedError)
    {
        using var dir = new TempFolder();
        string input = dir["in"], output = dir["out"];
        Directory.CreateDirectory(input);
        File.WriteAllText(Path.Combine(input, "notes.txt"), "not an assembly, not JSON");
        File.WriteAllBytes(Path.Combine(input, "native.so"), [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0]);
        File.WriteAllText(Path.Combine(input, "untyped.json"), "{\"name\":\"X\",\"components\":[{\"fields\":{}}]}");
        File.WriteAllText(Path.Combine(input, "nulls.json"), "{\"name\":\"X\",\"children\":null}");
        File.WriteAllBytes(Path.Combine(input, "mixed.dll"), WithoutIlOnlyFlag(File.ReadAllBytes(PublishFixture.Dependency("HotDepAlpha"))));
        File.WriteAllText(Path.Combine(input, "secp256k1.pem"), Secp256k1Key);
        File.WriteAllText(Path.Combine(input, "encrypted.pem"), EncryptedKey);
        File.WriteAllText(Path.Combine(input, "foreign.json"), "{\"name\":\"X\",\"children\":[{\"components\":[{\"type\":\"Tarnik.GameLaunch.NoSuchStart, Tarnik.GameLaunch\"}]}]}");
        string Fill(string a) => a.Replace("{in}", input).Replace("{out}", output)
            .Replace(Tnf, PublishFixture.TnfStandIn).Replace(Hf, PublishFixture.HfStandIn).Replace(Template, PublishFixture.Template)
            .Replace("{framework}", Path.TrimEndingDirectorySeparator(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory()))
            .Replace("{alpha}", PublishFixture.Dependency("HotDepAlpha")).Replace("{beta}", PublishFixture.Dependency("HotDepBeta")).Replace("{engine}", PublishFixture.AotImage);

        var result = ToolRunner.Run(args.Select(Fill).ToArray());

        Assert.Equal(exitCode, result.ExitCode);
        if (exitCode == 1) Assert.StartsWith("error: ", result.Error);
        Assert.Contains(Fill(expectedError), result.Error.ReplaceLineEndings("\n"));
        Assert.False(Directory.Exists(output), $"{name}: output folder was created");
        Assert.Equal(8, Directory.GetFiles(input).Length);
    }

    // A throwaway private key on secp256k1: 256 bits like P-256, but a curve the Player never verifies with.
    private const string Secp256k1Key = """
        -----BEGIN EC PRIVATE KEY-----
        MHQCAQEEIHh3MCczqz5biuO0IV3N7isHRVSMuv4sPtq8m6itj0dioAcGBSuBBAAK
        oUQDQgAEO0MnIbgPIm4aJ0WiJCKgwoa4XRYLnEyRc20SrFFfWNitlMVE0dxVYGyi
        JEksmWt/DTRPgc3Pkww5BVwBlvFQtg==
        -----END EC PRIVATE KEY-----
        """;

    private static readonly string EncryptedKey = CreateEncryptedKey();

    private static string CreateEncryptedKey()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        return key.ExportEncryptedPkcs8PrivateKeyPem("secret", new System.Security.Cryptography.PbeParameters(
            System.Security.Cryptography.PbeEncryptionAlgorithm.Aes128Cbc, System.Security.Cryptography.HashAlgorithmName.SHA256, 1000));
    }

    /// <summary>A copy of the assembly <paramref name="image"/> marked as holding native code: the ILOnly flag of its CLI header cleared.</summary>
    private static byte[] WithoutIlOnlyFlag(byte[] image)
    {
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image)))
        {
            // The flags follow the header's size, its two version numbers and the metadata directory.
            int flags = pe.PEHeaders.CorHeaderStartOffset + 16;
            image[flags] &= unchecked((byte)~(int)System.Reflection.PortableExecutable.CorFlags.ILOnly);
        }
        return image;
    }

    /// <summary>A good publish: its extra arguments, the lines it prints, and the hybrid.bin it writes.</summary>
    [Theory]
    [InlineData("--version", "4", new[] { "encrypting hf.ab", "published version 4 for android" }, "content/android/hybrid/hf/hybrid.bin")]
    [InlineData("--profile", "windows", new[] { "published version 3 for windows64" }, "sa/assetbundles/windows64/hybrid/hf/hybrid.bin")]
    public void AGoodPublishPrintsProgressWritesItsPlatformFolderAndExitsWith0(string option, string value, string[] lines, string written)
    {
        using var dir = new TempFolder();
        var result = ToolRunner.Run(Publish(option, value).Select(a => a.Replace("{out}", dir.Path)
            .Replace(Tnf, PublishFixture.TnfStandIn).Replace(Hf, PublishFixture.HfStandIn).Replace(Template, PublishFixture.Template)).ToArray());
        Assert.Equal(0, result.ExitCode);
        foreach (string line in lines) Assert.Contains(line, result.Output);
        Assert.True(File.Exists(dir[written]));
    }

    [Fact]
    public void EachProblemOfThePublishCheckIsAnErrorLine()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["start.json"], """{ "name": "S", "components": [ { "type": "Tarnik.Engine.UI.UiRect", "fields": { "rotation": 1, "Rotation": "x" } } ] }""");
        var args = Publish("--template", dir["start.json"]).Select(a => a.Replace("{out}", dir["out"])
            .Replace(Tnf, PublishFixture.TnfStandIn).Replace(Hf, PublishFixture.HfStandIn)).ToArray();

        var result = ToolRunner.Run(args);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal(
        [
            "error: S/components[0].fields.rotation: Tarnik.Engine.UI.UiRect has no field 'rotation'; did you mean 'Rotation'?",
            "error: S/components[0].fields.Rotation: \"x\" does not fit System.Single: The JSON value could not be converted to System.Single.",
        ], result.Error.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(dir["out"]));
    }

    [Fact]
    public void PublishWithoutThePlayerListBesideTheToolAsksForAPlayer()
    {
        using var dir = new TempFolder();
        string tool = dir["bin/Tool/debug"];
        Directory.CreateDirectory(tool);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory).Where(f => f.EndsWith(".dll") || Path.GetFileName(f).StartsWith("tncontent.")))
            File.Copy(file, Path.Combine(tool, Path.GetFileName(file)));
        var args = Publish("--version", "4").Select(a => a.Replace("{out}", dir["out"])
            .Replace(Tnf, PublishFixture.TnfStandIn).Replace(Hf, PublishFixture.HfStandIn).Replace(Template, PublishFixture.Template)).ToArray();

        var result = ToolRunner.RunTool(Path.Combine(tool, "tncontent.dll"), args);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"error: No player-assemblies.txt beside the tool in '{tool}', which lists what the shipped Player gives hot code; give the Player's folder with --player DIR.", result.Error);
        Assert.False(Directory.Exists(dir["out"]));
    }

    [Fact]
    public void An_unknown_command_exits_with_2()
    {
        var result = ToolRunner.Run("frobnicate");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Unrecognized command or argument 'frobnicate'", result.Error);
    }

    [Fact]
    public void EveryUsageErrorOfACommandLineIsReported()
    {
        var result = ToolRunner.Run("dev-setting", "--update-host", "notaurl", "--res-model", "7", "--log-level", "x");
        Assert.Equal(2, result.ExitCode);
        foreach (var error in new[] { "'--out' is required", "--update-host expects", "--res-model expects", "--log-level expects" })
            Assert.Contains(error, result.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void HelpOfACommandListsItsOptionsAndExitsWith0(string help)
    {
        var result = ToolRunner.Run("publish", help);
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--root", "--version", "--tnf", "--hf", "--template", "--aot", "--asset", "--streaming-assets" })
            Assert.Contains(option, result.Output);
        Assert.Equal("", result.Error);
    }
}
