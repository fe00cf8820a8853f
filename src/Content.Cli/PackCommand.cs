/*
 * Collects named files into a BundleInputs and hands them to BundlePacker.Pack, which reads,
 * checks and writes them. Adding an input only records its name and path, so a missing asset file
 * or a duplicate name surfaces in Pack, before any output is created.
 */
using System.CommandLine;

namespace Tarnik.Content.Cli;

/// <summary>pack: a bundle from named text assets and object templates.</summary>
internal static class PackCommand
{
    public static Command Create()
    {
        var output = CliOptions.Required("--out", "FILE", "the bundle file to write");
        var texts = CliOptions.Pairs("--text", "a text asset NAME read from the file PATH (repeatable)");
        var templates = CliOptions.Pairs("--template", "an object template NAME read from the JSON file PATH (repeatable)");
        var signingKey = CliOptions.Optional("--signing-key", "PEM", "the ECDSA private key to sign with (default: the build setting)");
        var cipherKey = CliOptions.Optional("--key", "KEY", "16 ASCII characters; encrypts the bundle with AES-128");
        var version = CliOptions.ContentVersion("the content version the bundle carries (64-bit, 0 or more)", 0);
        var command = new Command("pack", "A bundle from named files.") { output, texts, templates, signingKey, cipherKey, version };
        command.SetAction(parsed => Program.Guarded(() =>
        {
            var inputs = new BundleInputs();
            // Texts and templates share one set of names in Pack, so a text "a" and a template "a"
            // clash.
            foreach (var (name, path) in parsed.GetValue(texts)) inputs.AddText(name, path);
            foreach (var (name, path) in parsed.GetValue(templates)) inputs.AddTemplate(name, path);
            var signingKeyFile = parsed.GetValue(signingKey);
            // The key must stay open until Pack has signed with it; using accepts null, so no
            // branch is needed for disposal.
            using var key = signingKeyFile != null ? SigningKey.Load(signingKeyFile) : null;
            BundlePacker.Pack(inputs, parsed.GetValue(output), key, parsed.GetValue(cipherKey), new ConsoleProgress(), parsed.GetValue(version));
        }));
        return command;
    }
}
