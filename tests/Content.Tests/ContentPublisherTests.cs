/*
 * Publishes small sets of content into temporary folders and inspects the files, bundles and
 * progress lines that result. Most tests take the request from PublishFixture.Request, change the
 * part under test using a with expression, publish, and then load the hot bundle through
 * PublishFixture or the AOT bundle directly. Paths and asset names are spelled out here instead of
 * taken from ContentLayout, so changing a constant there shows up as a failure. The dependency
 * tests build altered Player folders, because what a Player already provides decides whether a
 * dependency is accepted. The second class covers the signing key and the warning given when a
 * Player would refuse the bundle.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnik.Engine.Assets;

namespace Tarnik.Content.Tests;

public class ContentPublisherTests
{
    [Fact]
    public void Publishes_the_content_server_layout_and_the_streaming_copy()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir) with { StreamingAssets = dir["sa"], ReservedData = "r1" });

        // The full list is compared in order, so a stray or missing file fails the test. The lock
        // file stays behind in the content root after a publish, while the streaming copy has
        // none. Backslashes are replaced so the same list holds on Windows.
        Assert.Equal(
        [
            "content/.tncontent.lock",
            "content/android/hybrid/aot/aot.ab",
            "content/android/hybrid/hf/hf.ab",
            "content/android/hybrid/hf/hf.chunks",
            "content/android/hybrid/hf/hybrid.bin",
            "sa/assetbundles/android/hybrid/aot/aot.ab",
            "sa/assetbundles/android/hybrid/hf/hf.ab",
            "sa/assetbundles/android/hybrid/hf/hf.chunks",
            "sa/assetbundles/android/hybrid/hf/hybrid.bin",
        ], dir.Files().Select(f => f.Replace('\\', '/')));
        Assert.Equal(File.ReadAllBytes(dir["content/android/hybrid/hf/hf.ab"]), File.ReadAllBytes(dir["sa/assetbundles/android/hybrid/hf/hf.ab"]));
        // The pattern matches working folders beside the content root, which must be gone after a
        // publish; the lock file does not match, having a dot instead of a hyphen after the name
        // and being no folder.
        Assert.Empty(Directory.GetDirectories(dir.Path, ".tncontent-*"));

        using var config = JsonDocument.Parse(File.ReadAllBytes(dir["content/android/hybrid/hf/hybrid.bin"]));
        // The version comes from the fixture's request, as this test sets only StreamingAssets and
        // ReservedData.
        Assert.Equal(7, config.RootElement.GetProperty("version").GetInt64());
        Assert.Equal("r1", config.RootElement.GetProperty("reservedData").GetString());
        Assert.Equal(["Tarnik.Engine.dll"], config.RootElement.GetProperty("aotDllAbNames").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void The_hot_bundle_is_signed_then_encrypted_and_holds_the_shell_asset_names()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));

        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        Assert.NotNull(bundle);
        using var publicKey = PublishFixture.BuildPublicKey();
        Assert.True(bundle.VerifySignature(publicKey));
        // The bundle carries the version itself, besides hybrid.bin, and the two must agree: both
        // are 7 for the fixture's request.
        Assert.Equal(7, bundle.ContentVersion);
        Assert.Equal(File.ReadAllBytes(PublishFixture.TnfStandIn), bundle.LoadAsset<TextAsset>("Assets/JorvikData/HotUpdateDlls/TNF.bytes").Bytes.ToArray());
        Assert.Equal(File.ReadAllBytes(PublishFixture.HfStandIn), bundle.LoadAsset<TextAsset>("Assets/JorvikData/HotUpdateDlls/HF.bytes").Bytes.ToArray());
        var start = bundle.LoadAsset<ObjectTemplate>("Assets/TN/EnterPrefab/HFInit.prefab");
        Assert.Equal("HFInit", start.Root.Name);
        // Component types are stored as "type, assembly" names, so renaming or moving an engine
        // type changes what published templates refer to.
        Assert.Equal("Tarnik.Engine.UI.UiRect, Tarnik.Engine", start.Root.Components.Single().Type);
        Assert.False(start.Root.Children.Single().Active);
    }

    [Fact]
    public void The_aot_bundle_is_plain_and_names_each_image_by_file_name()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));

        // The file's bytes are loaded with no decryption step, unlike the hot bundle's. The asset
        // name keeps the ".dll" ending, where assemblies in the hot bundle end in ".bytes".
        var aot = AssetBundle.LoadFromMemory(File.ReadAllBytes(dir["content/android/hybrid/aot/aot.ab"]));
        Assert.NotNull(aot);
        Assert.Equal(["Assets/JorvikData/AssembliesPostAotcStrip/Tarnik.Engine.dll"], aot.AssetNames);
    }

    [Fact]
    public void A_new_version_replaces_the_old_files()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));
        // Publishes again into the same root with no AOT images. The bundle must still be written,
        // now with no assets: reading it would throw if it were missing, and the old image's name
        // would show if it were left untouched.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Version = 8, AotAssemblies = [] });

        using var config = JsonDocument.Parse(File.ReadAllBytes(dir["content/android/hybrid/hf/hybrid.bin"]));
        Assert.Equal(8, config.RootElement.GetProperty("version").GetInt64());
        Assert.Empty(AssetBundle.LoadFromMemory(File.ReadAllBytes(dir["content/android/hybrid/aot/aot.ab"])).AssetNames);
    }

    [Fact]
    public void DependenciesGoIntoTheHotBundleUnderTheirAssemblyNames()
    {
        using var dir = new TempFolder();
        string alpha = PublishFixture.Dependency("HotDepAlpha"), beta = PublishFixture.Dependency("HotDepBeta");
        // The files are passed in reverse alphabetical order and looked up by name, so each name
        // must be paired with its own bytes whatever the order of the list.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Dependencies = [beta, alpha] });

        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        Assert.Equal(File.ReadAllBytes(alpha), bundle.LoadAsset<TextAsset>("Assets/JorvikData/HotUpdateDlls/Deps/HotDepAlpha.bytes").Bytes.ToArray());
        Assert.Equal(File.ReadAllBytes(beta), bundle.LoadAsset<TextAsset>("Assets/JorvikData/HotUpdateDlls/Deps/HotDepBeta.bytes").Bytes.ToArray());
    }

    [Fact]
    public void APrecompiledDependencyIsTakenForTheILItCarries()
    {
        // Shared-framework libraries beyond the runtime's own are ready-to-run images: not IL only, yet no native code of their own.
        string precompiled = typeof(Microsoft.Extensions.Primitives.StringValues).Assembly.Location;
        // Guards the premise of the test: the library's IL-only flag must be clear. If a later
        // framework shipped it as plain IL, the publish below would succeed without exercising the
        // ready-to-run case, so the test fails here instead.
        using (var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(precompiled)))
            Assert.Equal(0, (int)(pe.PEHeaders.CorHeader!.Flags & System.Reflection.PortableExecutable.CorFlags.ILOnly));
        using var dir = new TempFolder();
        // A Player on the .NET runtime alone, as a Release build is: the library is not one of its own.
        string player = dir["player"];
        Directory.CreateDirectory(player);
        foreach (string file in Directory.GetFiles(PublishFixture.PlayerFolder, "*.dll").Append(Path.Combine(PublishFixture.PlayerFolder, "Tarnik.Player.deps.json")))
            File.Copy(file, Path.Combine(player, Path.GetFileName(file)));
        // Naming only Microsoft.NETCore.App decides the outcome. With the fixture's own Player
        // folder the same library is refused as already provided, as
        // ADependencyThePlayerHoldsIsRefused shows; with this one it has to be accepted.
        File.WriteAllText(Path.Combine(player, "Tarnik.Player.runtimeconfig.json"),
            """{ "runtimeOptions": { "tfm": "net10.0", "framework": { "name": "Microsoft.NETCore.App", "version": "10.0.0" } } }""");

        ContentPublisher.Publish(PublishFixture.Request(dir) with { Dependencies = [precompiled], PlayerFolder = player });

        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        Assert.NotNull(bundle.LoadAsset<TextAsset>("Assets/JorvikData/HotUpdateDlls/Deps/Microsoft.Extensions.Primitives.bytes"));
    }

    [Fact]
    public void AFrameworkAssemblyASelfContainedPlayerLeftOutIsTakenAsADependency()
    {
        // A self-contained Player carries its runtime, listed in its deps.json and trimmed to what it
        // uses: what it left out is the game's to bring, even though the tool's own runtime has it.
        string runtime = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        string leftOut = Path.Combine(runtime, "System.Web.HttpUtility.dll");
        using var dir = new TempFolder();
        string player = dir["player"];
        Directory.CreateDirectory(player);
        // The left-out file is excluded by comparing paths as text, which works because both paths
        // are built from the same runtime folder string.
        var carried = Directory.GetFiles(runtime, "*.dll").Where(f => f != leftOut).ToList();
        // The Player's own copy of an assembly wins over its runtime's, as in a publish.
        foreach (string file in carried.Concat(Directory.GetFiles(PublishFixture.PlayerFolder, "*.dll")))
            File.Copy(file, Path.Combine(player, Path.GetFileName(file)), overwrite: true);
        var deps = JsonNode.Parse(File.ReadAllText(Path.Combine(PublishFixture.PlayerFolder, "Tarnik.Player.deps.json")))!;
        // Lists the carried files as a runtime pack under the deps file's first target, as a
        // self-contained publish does. The left-out assembly is missing both from this list and
        // from the folder, so neither source can make it look provided.
        deps["targets"]!.AsObject().First().Value!["runtimepack.Microsoft.NETCore.App.Runtime/10.0.0"] = new JsonObject
        {
            ["runtime"] = new JsonObject(carried.Select(f => KeyValuePair.Create(Path.GetFileName(f), (JsonNode)new JsonObject()))),
        };
        File.WriteAllText(Path.Combine(player, "Tarnik.Player.deps.json"), deps.ToJsonString());
        // A self-contained app's runtime configuration has "includedFrameworks" where a
        // framework-dependent one has "framework". With the latter, the whole shared framework
        // would count as available, including the assembly left out here.
        File.WriteAllText(Path.Combine(player, "Tarnik.Player.runtimeconfig.json"),
            """{ "runtimeOptions": { "tfm": "net10.0", "includedFrameworks": [ { "name": "Microsoft.NETCore.App", "version": "10.0.0" } ] } }""");

        ContentPublisher.Publish(PublishFixture.Request(dir) with { Dependencies = [leftOut], PlayerFolder = player });

        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        Assert.Equal(File.ReadAllBytes(leftOut), bundle.LoadAsset<TextAsset>("Assets/JorvikData/HotUpdateDlls/Deps/System.Web.HttpUtility.bytes").Bytes.ToArray());
    }

    [Fact]
    public void ADependencyThePlayerHoldsIsRefused()
    {
        // The Debug Player carries ASP.NET Core for its dev server; a second copy would not share its types.
        string held = typeof(Microsoft.Extensions.Primitives.StringValues).Assembly.Location;
        using var dir = new TempFolder();

        var error = Assert.Throws<ContentException>(() => ContentPublisher.Publish(PublishFixture.Request(dir) with { Dependencies = [held] }));

        Assert.Contains($"The dependency '{held}' is Microsoft.Extensions.Primitives, which the Player provides already", error.Message);
        // The refusal must come before anything is written: not even the content folder, where the
        // lock file would go, may exist afterwards.
        Assert.False(Directory.Exists(dir["content"]));
    }

    [Fact]
    public void Extra_assets_go_into_the_hot_bundle()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["levels.json"], "{\"levels\":3}");
        // An extra asset is a pair of the name in the bundle and the source file, so the asset's
        // path need not resemble where the file lies on disk.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { ExtraAssets = [("Assets/Data/levels.json", dir["levels.json"])] });

        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        Assert.Equal("{\"levels\":3}", bundle.LoadAsset<TextAsset>("Assets/Data/levels.json").Text);
    }

    [Fact]
    public void Webgl_gets_the_aot_bundle_at_the_content_root_too()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Platform = "webgl" });
        // The root copy is additional: webgl keeps the one in its platform folder as well, so both
        // paths must exist.
        Assert.True(File.Exists(dir["content/hybrid/aot/aot.ab"]));
        Assert.True(File.Exists(dir["content/webgl/hybrid/aot/aot.ab"]));
    }
}

public class SigningKeyTests
{
    [Fact]
    public void The_build_signing_key_is_the_pair_of_the_build_public_key_and_a_fresh_key_is_not()
    {
        using var buildKey = SigningKey.Load(SigningKey.DefaultPath);
        Assert.True(SigningKey.Matches(buildKey, BuildSettings.BundleSigningPublicKey));
        // The other key uses P-256 too, so the mismatch must come from the key itself and not from
        // a different curve.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        Assert.False(SigningKey.Matches(other, BuildSettings.BundleSigningPublicKey));
    }

    [Fact]
    public void Publishing_with_a_foreign_signing_key_warns()
    {
        using var dir = new TempFolder();
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        File.WriteAllText(dir["other.pem"], other.ExportPkcs8PrivateKeyPem());
        var lines = new List<string>();
        // A foreign key is reported but does not stop the publish. The bundle is still written and
        // can be loaded, and only its signature check against the build's public key fails, as the
        // last assertion shows.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { SigningKeyFile = dir["other.pem"] }, new SyncProgress(lines.Add));
        Assert.Contains(lines, l => l.StartsWith("warning: the signing key is not the pair"));

        var bundle = PublishFixture.LoadHotBundle(dir["content/android/hybrid/hf/hf.ab"]);
        using var publicKey = PublishFixture.BuildPublicKey();
        Assert.False(bundle.VerifySignature(publicKey));
    }

    /// <summary>
    /// Publishes twice for a Player that trusts a fresh key: once signed with that key, which must
    /// give no warning, and once with the fixture's default key, which must. A check against the
    /// tool's own build key would get both cases the wrong way round.
    /// </summary>
    [Fact]
    public void The_warning_checks_the_key_of_the_Player_given_not_the_tools_own()
    {
        using var dir = new TempFolder();
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        File.WriteAllText(dir["other.pem"], other.ExportPkcs8PrivateKeyPem());
        string player = PlayerTrusting(dir["player"], Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()));
        var withItsKey = new List<string>();
        var withTheBuildsKey = new List<string>();

        // The two publishes use separate roots and separate lists, so neither the files nor the
        // messages of one can affect what is asserted about the other.
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Root = dir["a"], PlayerFolder = player, SigningKeyFile = dir["other.pem"] }, new SyncProgress(withItsKey.Add));
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Root = dir["b"], PlayerFolder = player }, new SyncProgress(withTheBuildsKey.Add));

        Assert.DoesNotContain(withItsKey, l => l.StartsWith("warning:"));
        Assert.Contains($"warning: the signing key is not the pair of the BundleSigningPublicKey of the Player in '{player}'; that Player refuses the bundle", withTheBuildsKey);
    }

    // A copy of this build's Player whose engine carries another BundleSigningPublicKey (a base64 key of the same length).
    private static string PlayerTrusting(string folder, string publicKey)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(PublishFixture.PlayerFolder).Where(f => f.EndsWith(".dll") || f.EndsWith(".json")))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        string engine = Path.Combine(folder, "Tarnik.Engine.dll");
        // .NET assemblies store string constants as UTF-16, so both keys are encoded that way
        // before the search; a search for the ASCII or UTF-8 bytes would find nothing.
        byte[] image = File.ReadAllBytes(engine), from = System.Text.Encoding.Unicode.GetBytes(BuildSettings.BundleSigningPublicKey), to = System.Text.Encoding.Unicode.GetBytes(publicKey);
        // The key is overwritten in place, so the lengths must be equal or the bytes after it
        // would be damaged. A P-256 public key exports to 91 bytes, which is 124 base64 characters
        // or 248 bytes of UTF-16.
        Assert.Equal(from.Length, to.Length);
        int replaced = 0;
        // Each pass searches from the start again and ends when the old key no longer occurs. This
        // terminates because a replaced copy no longer matches, which requires the new key to
        // differ from the build's.
        for (int at = image.AsSpan().IndexOf(from); at >= 0; at = image.AsSpan().IndexOf(from))
        {
            to.CopyTo(image, at);
            replaced++;
        }
        // Without this check a key that was not found would leave the engine unchanged, and the
        // tests would then fail on the warnings with no hint of the cause.
        Assert.True(replaced > 0, "the engine holds no BundleSigningPublicKey");
        File.WriteAllBytes(engine, image);
        return folder;
    }

    [Fact]
    public void A_public_key_file_cannot_sign()
    {
        using var dir = new TempFolder();
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        File.WriteAllText(dir["public.pem"], key.ExportSubjectPublicKeyInfoPem());
        // A PEM holding only the public half must be turned down while loading, with a
        // ContentException that says so, before any publish could try to sign with it.
        var e = Assert.Throws<ContentException>(() => SigningKey.Load(dir["public.pem"]));
        Assert.Contains("public key only", e.Message);
    }

    /// <summary>
    /// Runs the callback directly on the reporting thread. The library's Progress class posts its
    /// callbacks to a synchronisation context or the thread pool, so lines could still be missing
    /// when the assertions run, and List.Add could be called from several threads at once.
    /// </summary>
    private sealed class SyncProgress(Action<string> report) : IProgress<string>
    {
        public void Report(string value) => report(value);
    }
}
