namespace Tarnik.Content.Cli;

/// <summary>dev-setting: writes Dev_Setting.xml from options.</summary>
internal static class DevSettingCommand
{
    public static void Run(Options options)
    {
        var output = options.Required("out");
        var values = new DevSettingValues
        {
            UpdateHost = options.Get("update-host"),
            LogLevel = InputCheck.Int32(options.Get("log-level", "0"), "log level"),
            ResModel = DevSettingFile.ParseResModel(options.Get("res-model", "update")),
            UseSDKLogin = DevSettingFile.ParseBool(options.Get("use-sdk-login", "false"), "SDK-login flag"),
        };
        options.RejectUnknown();
        DevSettingFile.Write(output, values);
        Console.WriteLine($"wrote {Path.GetFullPath(output)}");
    }
}
