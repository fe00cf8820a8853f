/*
 * Makes a signing key pair and prints what a build needs to use it. SigningKeyGenerator.Write
 * creates the private key file and hands back the public key, which is printed alone and again
 * inside a property line ready to paste.
 */
using System.CommandLine;

namespace Tarnik.Content.Cli;

/// <summary>keygen: a new signing key pair; prints the public key for build/BuildSettings.props.</summary>
internal static class KeygenCommand
{
    public static Command Create()
    {
        var output = CliOptions.Required("--out", "PATH", "the PEM file of the new private key (outside the repository)");
        var force = new Option<bool>("--force") { Description = "write inside a git work tree, or replace an existing file" };
        var command = new Command("keygen", "A new ECDSA P-256 signing key pair for hot-update bundles.") { output, force };
        command.SetAction(parsed => Program.Guarded(() =>
        {
            string path = parsed.GetValue(output);
            string publicKey = SigningKeyGenerator.Write(path, parsed.GetValue(force));
            // Made absolute so that the pasted property names the same file whatever directory the
            // build runs in.
            path = Path.GetFullPath(path);
            Console.WriteLine($"wrote the private key to {path}; keep it secret and out of the repository");
            Console.WriteLine("public key (base64 SubjectPublicKeyInfo): " + publicKey);
            Console.WriteLine("for build/BuildSettings.props:");
            Console.WriteLine($"    <BundleSigningPublicKey Condition=\"'$(BundleSigningPublicKey)' == ''\">{publicKey}</BundleSigningPublicKey>");
            // The path is escaped because it may hold XML characters, as a folder named R&D does;
            // base64 has none.
            Console.WriteLine($"    <BundleSigningKeyFile Condition=\"'$(BundleSigningKeyFile)' == ''\">{System.Security.SecurityElement.Escape(path)}</BundleSigningKeyFile>");
        }));
        return command;
    }
}
