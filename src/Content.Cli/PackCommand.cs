namespace Tarnik.Content.Cli;

/// <summary>pack: a bundle from named text assets and object templates.</summary>
internal static class PackCommand
{
    public static void Run(Options options)
    {
        var output = options.Required("out");
        var inputs = new BundleInputs();
        foreach (var (name, path) in options.Pairs("text")) inputs.AddText(name, path);
        foreach (var (name, path) in options.Pairs("template")) inputs.AddTemplate(name, path);
        var signingKeyFile = options.Get("signing-key");
        var cipherKey = options.Get("key");
        options.RejectUnknown();

        using var signingKey = signingKeyFile != null ? SigningKey.Load(signingKeyFile) : null;
        BundlePacker.Pack(inputs, output, signingKey, cipherKey, new ConsoleProgress());
    }
}
