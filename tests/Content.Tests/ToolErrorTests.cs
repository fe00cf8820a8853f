namespace Tarnik.Content.Tests;

/// <summary>Bad input to the real tncontent program: a clear error, a non-zero exit, and no output left behind.</summary>
public class ToolErrorTests
{
    public static TheoryData<string, string[], string> BadInputs => new()
    {
        { "log level not a number", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--log-level", "high"], "is not an integer" },
        { "unknown resource mode", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--res-model", "cloud"], "neither editor, local, update" },
        { "sdk flag not a boolean", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--use-sdk-login", "yes"], "neither true nor false" },
        { "unknown option", ["dev-setting", "--out", "{out}/Dev_Setting.xml", "--colour", "red"], "Unknown option --colour" },
        { "option without value", ["dev-setting", "--out"], "needs a value" },
        { "missing required option", ["dev-setting"], "--out is required" },
        { "serve a missing folder", ["serve", "--root", "{out}/none"], "does not exist" },
        { "serve on a bad port", ["serve", "--root", "{out}", "--port", "70000"], "outside 0 to 65535" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_clearly_and_writes_nothing(string name, string[] args, string expectedError)
    {
        using var dir = new TempFolder();
        var result = ToolRunner.Run(args.Select(a => a.Replace("{out}", dir.Path)).ToArray());
        Assert.True(result.ExitCode != 0, name);
        Assert.Contains("error: ", result.Error);
        Assert.Contains(expectedError, result.Error);
        Assert.Empty(dir.Files());
        Assert.Empty(Directory.GetDirectories(dir.Path));
    }

    [Fact]
    public void An_unknown_command_exits_with_2()
    {
        var result = ToolRunner.Run("frobnicate");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("unknown command 'frobnicate'", result.Error);
    }
}
