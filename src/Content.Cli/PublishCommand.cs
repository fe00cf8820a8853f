namespace Tarnik.Content.Cli;

/// <summary>publish: a content version from the hot-update assemblies, the start template and the AOT assemblies.</summary>
internal static class PublishCommand
{
    public static void Run(Options options)
    {
        var request = new PublishRequest
        {
            Root = options.Required("root"),
            Platform = options.Get("platform") ?? ContentLayout.DefaultPlatform,
            Version = InputCheck.Version(options.Required("version")),
            TnfAssembly = options.Required("tnf"),
            HfAssembly = options.Required("hf"),
            StartTemplate = options.Required("template"),
            AotAssemblies = options.GetAll("aot"),
            ExtraAssets = options.Pairs("asset").ToArray(),
            CipherKey = options.Get("key"),
            SigningKeyFile = options.Get("signing-key"),
            StreamingAssets = options.Get("streaming-assets"),
            ReservedData = options.Get("reserved-data"),
            PlayerFolder = options.Get("player"),
        };
        options.RejectUnknown();
        ContentPublisher.Publish(request, new ConsoleProgress());
    }
}
