/*
 * Turns a handful of options into one settings file. Create only declares the options and attaches
 * the action; their values are read from the parse result once the command runs. The writing goes
 * through Program.Guarded, so a content or file error ends as error lines and a failure exit code
 * instead of an exception.
 */
using System.CommandLine;
using Tarnik.CommandLine;

namespace Tarnik.Content.Cli;

/// <summary>dev-setting: writes Dev_Setting.xml from options.</summary>
internal static class DevSettingCommand
{
    public static Command Create()
    {
        var output = CliOptions.Required("--out", "FILE", "the file to write");
        var updateHost = OptionRules.UpdateHost("the update-info endpoint (updateHost)");
        var logLevel = OptionRules.Int32("--log-level", "logLevel", 0);
        var resModel = OptionRules.ResModel("the resource mode (ResModel)");
        var useSdkLogin = CliOptions.Bool("--use-sdk-login", "UseSDKLogin");
        var command = new Command("dev-setting", "Dev_Setting.xml (root Config: updateHost, logLevel, ResModel, UseSDKLogin).")
        {
            output, updateHost, logLevel, resModel, useSdkLogin,
        };
        command.SetAction(parsed => Program.Guarded(() =>
        {
            string path = parsed.GetValue(output);
            DevSettingFile.Write(path, new DevSettingValues
            {
                UpdateHost = parsed.GetValue(updateHost),
                LogLevel = parsed.GetValue(logLevel),
                ResModel = parsed.GetValue(resModel),
                UseSDKLogin = CliOptions.IsTrue(parsed.GetValue(useSdkLogin)),
            });
            // Reached only when Write has not thrown; the full path shows where a relative --out
            // landed.
            Console.WriteLine($"wrote {Path.GetFullPath(path)}");
        }));
        return command;
    }
}
