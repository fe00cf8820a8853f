using System.Security.Cryptography;
using Tarnik.Engine.Assets;

namespace Tarnik.Content.Tests;

/// <summary>Inputs of a publish made of the sample's assemblies of this build, and readers of its outputs.</summary>
internal static class PublishFixture
{
    public static string TnfStandIn => Tarnik.EndToEnd.Tests.Built.TnfDll;

    public static string HfStandIn => Tarnik.EndToEnd.Tests.Built.HfDll;

    /// <summary>An assembly of the Player, as the AOT metadata image.</summary>
    public static string AotImage => typeof(Tarnik.Engine.GameLoop).Assembly.Location;

    /// <summary>A fixture dependency assembly beside the tests: HotDepAlpha, or HotDepBeta, which references HotDepAlpha.</summary>
    public static string Dependency(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    public static string Template => Path.Combine(AppContext.BaseDirectory, "Fixtures", "HFInit.prefab.json");

    /// <summary>The real Player of this build, which publish checks the hot code against.</summary>
    public static string PlayerFolder => Path.GetDirectoryName(Tarnik.EndToEnd.Tests.Built.PlayerDll);

    public static byte[] Decrypt(byte[] cipher, string key)
    {
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>The hot-update bundle in <paramref name="path"/>, decrypted with the build's key and loaded.</summary>
    public static AssetBundle LoadHotBundle(string path) =>
        AssetBundle.LoadFromMemory(Decrypt(File.ReadAllBytes(path), BuildSettings.FileCryptKey));

    public static ECDsa BuildPublicKey()
    {
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(BuildSettings.BundleSigningPublicKey), out _);
        return key;
    }

    public static PublishRequest Request(TempFolder dir) => new()
    {
        Root = dir["content"],
        Platform = "android",
        Version = 7,
        TnfAssembly = TnfStandIn,
        HfAssembly = HfStandIn,
        StartTemplate = Template,
        AotAssemblies = [AotImage],
        PlayerFolder = PlayerFolder,
        // The repository's key signs the tests' content, in every configuration.
        AllowDevelopmentSigningKey = true,
    };
}
