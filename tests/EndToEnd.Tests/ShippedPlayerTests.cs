using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tarnik.Content;
using Tarnik.DevServer;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// The Player as a product ships it: published for this machine with its own key pair and an
/// update host of its own, in an install folder that is read-only to the user who runs it.
/// </summary>
public class ShippedPlayerTests(ShippedPlayerTests.Published shipped) : IClassFixture<ShippedPlayerTests.Published>
{
    /// <summary>A user other than root, for whom a folder without write bits is read-only.</summary>
    private const string Nobody = "65534";

    [Fact]
    public async Task AReadOnlyPublishedPlayerStartsTheGameFromItsShippedSettingsAsAnotherUser()
    {
        using var setup = new ContentSetup();
        ContentPublisher.Publish(shipped.Request(setup.ContentRoot, 9));
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot, shipped.Port);
        var installed = Directory.GetFileSystemEntries(shipped.Folder, "*", SearchOption.AllDirectories).Order().ToArray();

        var run = shipped.RunAsNobody("--headless", "--quit-after-start");

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("HF 游戏开始 version=9", run.Output);
        Assert.Contains(server.Requests, p => p == "/android/hybrid/hf/hf.ab");
        Assert.Equal(installed, Directory.GetFileSystemEntries(shipped.Folder, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void OtherSettingsThanTheShippedOnesAreRefusedWithTodaysMessage()
    {
        var run = shipped.RunAsNobody("--headless", "--mode", "local");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"error: Cannot write Dev_Setting.xml into the streaming assets folder '{Path.Combine(shipped.Folder, "StreamingAssets")}'", run.Error);
    }

    [Fact]
    public void TheSigningKeyWarningChecksTheKeyOfThePlayerGiven()
    {
        using var dir = new TempFolder();
        var withItsKey = new List<string>();
        var withTheBuildsKey = new List<string>();

        ContentPublisher.Publish(shipped.Request(dir["a"], 1), new Progress(withItsKey));
        ContentPublisher.Publish(shipped.Request(dir["b"], 1) with { SigningKeyFile = null }, new Progress(withTheBuildsKey));

        Assert.DoesNotContain(withItsKey, l => l.StartsWith("warning:"));
        Assert.Contains(withTheBuildsKey, l => l.StartsWith($"warning: the signing key is not the pair of the BundleSigningPublicKey of the Player in '{shipped.Folder}'"));
    }

    private sealed class Progress(List<string> lines) : IProgress<string>
    {
        public void Report(string value) => lines.Add(value);
    }

    /// <summary>
    /// The Player published once for this machine's runtime identifier, with its own artifacts, a
    /// key pair of its own and a shipped update host on a port kept free for the tests' server;
    /// its folder is then made read-only.
    /// </summary>
    public sealed class Published : IDisposable
    {
        private readonly TempFolder _root = new("tnshipped");

        public Published()
        {
            // The user who runs the Player must reach the install folder through the temporary one.
            File.SetUnixFileMode(_root.Path, (UnixFileMode)0b111_101_101);
            using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            {
                File.WriteAllText(SigningKeyFile, key.ExportPkcs8PrivateKeyPem());
                PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
            }
            Port = LoopbackPort.Free();
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { WorkingDirectory = RepoRoot };
            foreach (var a in new[] { "publish", "src/Player", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", Folder, "-nodeReuse:false",
                "-p:BundleSigningPublicKey=" + PublicKey, "-p:BundleSigningKeyFile=" + SigningKeyFile,
                $"-p:ShippedUpdateHost=http://127.0.0.1:{Port}{DevContentServer.UpdateInfoPath}" })
                start.ArgumentList.Add(a);
            start.Environment["TARNIK_ARTIFACTS"] = _root["artifacts"];
            start.Environment["DOTNET_CLI_DO_NOT_USE_MSBUILD_SERVER"] = "1";
            var publish = ProcessRunner.Run(start, TimeSpan.FromMinutes(10));
            if (publish.ExitCode != 0) throw new InvalidOperationException($"The publish failed:\n{publish.Output}\n{publish.Error}");
            Directory.CreateDirectory(DataFolder);
            File.SetUnixFileMode(DataFolder, (UnixFileMode)0b111_111_111);
            SetWritable(Folder, false);
        }

        public string Folder => _root["install"];

        /// <summary>The port of the shipped update host, on 127.0.0.1.</summary>
        public int Port { get; }

        private string DataFolder => _root["data"];

        private string SigningKeyFile => _root["signing.pem"];

        private string PublicKey { get; }

        private static string RepoRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Built.StartTemplate)!, "../.."));

        /// <summary>A publish of version <paramref name="version"/> of the sample into <paramref name="root"/>, signed for this Player and checked against it.</summary>
        public PublishRequest Request(string root, long version) => new()
        {
            Root = root,
            Platform = "android",
            Version = version,
            TnfAssembly = Built.TnfDll,
            HfAssembly = Built.HfDll,
            StartTemplate = Built.StartTemplate,
            AotAssemblies = [Path.Combine(Folder, "Tarnik.Engine.dll"), Path.Combine(Folder, "Tarnik.GameLaunch.dll")],
            SigningKeyFile = SigningKeyFile,
            PlayerFolder = Folder,
            // The request without its own key signs with the repository's, kept on purpose to be warned about.
            AllowDevelopmentSigningKey = true,
        };

        /// <summary>
        /// Runs the installed Player to its end with a data folder of its own; as the user nobody
        /// when this runs as root, for whom the folder's missing write bits count.
        /// </summary>
        public ProcessResult RunAsNobody(params string[] args)
        {
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            bool root = Environment.UserName == "root";
            if (root && Path.IsPathRooted(dotnet)) AssertOthersCanRun(dotnet);
            var start = new ProcessStartInfo(root ? "setpriv" : dotnet) { WorkingDirectory = DataFolder };
            if (root)
                foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", dotnet })
                    start.ArgumentList.Add(a);
            foreach (var a in (string[])["exec", Path.Combine(Folder, "Tarnik.Player.dll"), "--data", DataFolder, .. args])
                start.ArgumentList.Add(a);
            start.Environment["HOME"] = DataFolder;
            start.Environment["DOTNET_CLI_HOME"] = DataFolder;
            return ProcessRunner.Run(start, TimeSpan.FromSeconds(60));
        }

        // A runtime installed below a private folder (such as /root/.dotnet) cannot start for another user.
        private static void AssertOthersCanRun(string dotnet)
        {
            for (string folder = Path.GetDirectoryName(Path.GetFullPath(dotnet)); folder != null; folder = Path.GetDirectoryName(folder))
                Assert.True((File.GetUnixFileMode(folder) & UnixFileMode.OtherExecute) != 0,
                    $"The .NET install '{dotnet}' lies below '{folder}', which other users cannot enter; the test runs the Player as user {Nobody}.");
        }

        private static void SetWritable(string folder, bool writable)
        {
            const UnixFileMode Write = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
            foreach (var entry in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder))
            {
                var mode = File.GetUnixFileMode(entry);
                File.SetUnixFileMode(entry, writable ? mode | UnixFileMode.UserWrite : mode & ~Write);
            }
        }

        public void Dispose()
        {
            SetWritable(Folder, true);
            _root.Dispose();
        }
    }
}
