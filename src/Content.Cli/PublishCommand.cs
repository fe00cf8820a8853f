using System.CommandLine;

namespace Tarnik.Content.Cli;

/// <summary>publish: a content version from the hot-update assemblies, the start template and the AOT assemblies.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var root = CliOptions.Required("--root", "DIR", "the content root; the version goes below DIR/PLATFORM");
        var version = CliOptions.ContentVersion("the content version (64-bit, 0 or more)", 0);
        version.Required = true;
        version.DefaultValueFactory = null;
        var tnf = CliOptions.Required("--tnf", "DLL", "the first hot-update assembly (TNF)");
        var hf = CliOptions.Required("--hf", "DLL", "the second hot-update assembly (HF)");
        var template = CliOptions.Required("--template", "JSON", "the start object template");
        var aot = CliOptions.Many("--aot", "DLL", "an AOT assembly for aot.ab (repeatable)");
        var dependencies = CliOptions.Many("--dependency", "DLL", "an assembly the hot code depends on and the Player lacks, loaded before TNF (repeatable)");
        var assets = CliOptions.Pairs("--asset", "an extra asset NAME of hf.ab read from PATH (repeatable)");
        var profile = CliOptions.Words("--profile", "the build profile whose platform folder to publish to", "android", "windows", "ios", "webgl", "editor");
        var platform = CliOptions.Words("--platform", "the platform folder itself (default: that of the tool's build profile)", [.. PublishPlatform.Folders]);
        var cipherKey = CliOptions.Optional("--key", "KEY", "16 ASCII characters; the cipher key of hf.ab (default: the build setting)");
        var signingKey = CliOptions.Optional("--signing-key", "PEM", "the ECDSA private key to sign with (default: the build setting)");
        var streamingAssets = CliOptions.Optional("--streaming-assets", "DIR", "also ship the version in these streaming assets");
        var reservedData = CliOptions.Optional("--reserved-data", "TEXT", "the reservedData of hybrid.bin");
        var player = CliOptions.Optional("--player", "DIR", "the Player to check the hot code against (default: the Player built beside the tool)");
        var force = new Option<bool>("--force") { Description = "replace a version already published at the root with other content" };
        var command = new Command("publish", "One content version in the content layout.")
        {
            root, version, tnf, hf, template, aot, dependencies, assets, profile, platform, cipherKey, signingKey, streamingAssets, reservedData, player, force,
        };
        command.SetAction(parsed => Program.Guarded(() => ContentPublisher.Publish(new PublishRequest
        {
            Root = parsed.GetValue(root),
            Profile = parsed.GetValue(profile),
            Platform = parsed.GetValue(platform),
            Version = parsed.GetValue(version),
            TnfAssembly = parsed.GetValue(tnf),
            HfAssembly = parsed.GetValue(hf),
            StartTemplate = parsed.GetValue(template),
            AotAssemblies = parsed.GetValue(aot) ?? [],
            Dependencies = parsed.GetValue(dependencies) ?? [],
            ExtraAssets = parsed.GetValue(assets),
            CipherKey = parsed.GetValue(cipherKey),
            SigningKeyFile = parsed.GetValue(signingKey),
            StreamingAssets = parsed.GetValue(streamingAssets),
            ReservedData = parsed.GetValue(reservedData),
            PlayerFolder = parsed.GetValue(player),
            Force = parsed.GetValue(force),
        }, new ConsoleProgress())));
        return command;
    }
}
