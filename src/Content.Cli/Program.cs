namespace Tarnik.Content.Cli;

internal static class Program
{
    private const string Usage = """
        tncontent: content tools of the Tarnik game launch shell.

          tncontent dev-setting --out FILE [--update-host URL] [--log-level N]
                    [--res-model editor|local|update|N] [--use-sdk-login true|false]
          tncontent serve --root DIR [--port N] [--is-show-progress N] [--status N]
                    [--extension TEXT] [--appstoreurl URL] [--gcid TEXT]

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
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
