/*
 * Checks bundle packing by round trip: each test writes small inputs to its own temporary folder,
 * packs them, and reads the result back through the engine's own AssetBundle loader rather than
 * inspecting the file's bytes. The success cases cover plain, signed and encrypted, and versioned
 * bundles. The refusal cases expect a ContentException and no output folder.
 */
using Tarnik.Engine.Assets;

namespace Tarnik.Content.Tests;

public class BundlePackerTests
{
    [Fact]
    public void Packs_text_assets_and_templates_in_the_engine_format()
    {
        using var dir = new TempFolder();
        // The 0 and 255 bytes show that a text asset keeps raw binary: a cut at the zero or a pass
        // through UTF-8 decoding would change the array compared below.
        File.WriteAllBytes(dir["data.bin"], [1, 2, 3, 0, 255]);
        var inputs = new BundleInputs().AddText("Assets/Data/data.bin", dir["data.bin"]).AddTemplate("Assets/Start.prefab", PublishFixture.Template);

        BundlePacker.Pack(inputs, dir["out/plain.ab"]);

        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(dir["out/plain.ab"]));
        Assert.NotNull(bundle);
        Assert.False(bundle.IsSigned);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, bundle.LoadAsset<TextAsset>("Assets/Data/data.bin").Bytes.ToArray());
        Assert.Equal("HFInit", bundle.LoadAsset<ObjectTemplate>("Assets/Start.prefab").Root.Name);
    }

    [Fact]
    public void Signs_and_encrypts_on_request()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["a.txt"], "hello");
        using var key = SigningKey.Load(SigningKey.DefaultPath);

        BundlePacker.Pack(new BundleInputs().AddText("a", dir["a.txt"]), dir["sealed.ab"], key, "0123456789abcdef");

        // Loading the still encrypted bytes must give null, not throw; the bundle opens only after
        // decrypting with the same key string passed to Pack.
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(dir["sealed.ab"])));
        var bundle = AssetBundle.LoadFromMemory(PublishFixture.Decrypt(File.ReadAllBytes(dir["sealed.ab"]), "0123456789abcdef"));
        using var publicKey = PublishFixture.BuildPublicKey();
        Assert.True(bundle.VerifySignature(publicKey));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("a").Text);
    }

    [Fact]
    public void A_name_given_twice_is_refused_before_anything_is_written()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["a.txt"], "x");
        var e = Assert.Throws<ContentException>(() =>
            BundlePacker.Pack(new BundleInputs().AddText("a", dir["a.txt"]).AddText("a", dir["a.txt"]), dir["out/x.ab"]));
        Assert.Contains("given twice", e.Message);
        Assert.False(Directory.Exists(dir["out"]));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(42L)]
    [InlineData(long.MaxValue)]
    public void TheContentVersionIsWrittenUnderTheSignature(long version)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["a.txt"], "hello");
        using var key = SigningKey.Load(SigningKey.DefaultPath);

        // The version is passed by name, leaving the encryption key at its default, so the file
        // loads below without a decrypting step.
        BundlePacker.Pack(new BundleInputs().AddText("a", dir["a.txt"]), dir["v.ab"], key, contentVersion: version);

        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(dir["v.ab"]));
        using var publicKey = PublishFixture.BuildPublicKey();
        Assert.Equal(version, bundle.ContentVersion);
        Assert.True(bundle.VerifySignature(publicKey));
    }

    [Fact]
    public void ANegativeContentVersionIsRefusedBeforeAnythingIsWritten()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["a.txt"], "x");
        var e = Assert.Throws<ContentException>(() =>
            BundlePacker.Pack(new BundleInputs().AddText("a", dir["a.txt"]), dir["out/x.ab"], contentVersion: -1));
        Assert.Contains("negative", e.Message);
        // The test never creates "out", so its absence shows that -1 was refused before Pack
        // prepared the destination.
        Assert.False(Directory.Exists(dir["out"]));
    }
}
