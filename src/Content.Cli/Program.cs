namespace Tarnik.Content.Cli;

internal static class Program
{
    private const string Usage = """
        tncontent: content tools of the Tarnik game launch shell.

          tncontent pack --out FILE [--text NAME=PATH]... [--template NAME=PATH]...
                    [--signing-key PEM] [--key KEY]
          tncontent publish --root DIR --version N --tnf TNF.dll --hf HF.dll
                    --template HFInit.prefab.json [--aot DLL]... [--asset NAME=PATH]...
                    [--platform NAME] [--key KEY] [--signing-key PEM]
                    [--streaming-assets DIR] [--reserved-data TEXT] [--player DIR]
          tncontent dev-setting --out FILE [--update-host URL] [--log-level N]
                    [--res-model editor|local|update|N] [--use-sdk-login true|false]
          tncontent serve --root DIR [--port N] [--is-show-progress N] [--status N]
                    [--extension TEXT] [--appstoreurl URL] [--gcid TEXT]

        The cipher key and the signing key default to the build settings
        (FileCryptKey, BundleSigningKeyFile in build/BuildSettings.props).
        publish checks the hot code and the template against the Player in --player
        (default: the Player built beside the tool) and writes nothing on a problem.
        Exit codes: 0 done, 1 bad input or failure, 2 unknown command.
        """;

    private static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = args.Skip(1);
        try
        {
            switch (args[0])
            {
                case "pack":
                    PackCommand.Run(new Options(options));
                    return 0;
                case "publish":
                    PublishCommand.Run(new Options(options));
                    return 0;
                case "dev-setting":
                    DevSettingCommand.Run(new Options(options));
                    return 0;
                case "serve":
                    await ServeCommand.RunAsync(new Options(options));
                    return 0;
                default:
                    Console.Error.WriteLine($"error: unknown command '{args[0]}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ContentException e)
        {
            foreach (var problem in e.Problems)
                Console.Error.WriteLine("error: " + problem);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
