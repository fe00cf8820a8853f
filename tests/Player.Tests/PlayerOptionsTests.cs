/*
 * Checks how command-line arguments become PlayerOptions, without starting a player: the callback
 * handed to PlayerCommand just returns 0. A test parses its arguments through the command's Root,
 * then either inspects the parse errors or, when there are none, calls Read and compares the
 * values. Rules between options, such as those that need --headless, are reported as parse errors
 * too. Tests of hidden options also search the help text that HiddenOptionHelp captures from the
 * console.
 */
using Xunit;

namespace Tarnik.Player.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// Options is null whenever parsing gave an error, because Read is called on a clean result
    /// only. Tests of bad input must therefore look at Errors alone.
    /// </summary>
    private static (PlayerOptions Options, string[] Errors) Parse(params string[] args)
    {
        var command = new PlayerCommand(_ => 0);
        var parsed = command.Root.Parse(args);
        return (parsed.Errors.Count == 0 ? command.Read(parsed) : null, parsed.Errors.Select(e => e.Message).ToArray());
    }

    [Fact]
    public void DefaultsOpenAWindowOf1280By720WithoutDemo()
    {
        var (options, errors) = Parse();
        Assert.Empty(errors);
        Assert.Equal((false, null, 1280, 720, DemoMode.None), (options.Headless, options.DataPath, options.Width, options.Height, options.Demo));
        // A port that was not given is null, which is distinct from the explicit 0 that
        // EveryOptionIsRead passes.
        Assert.Equal((LaunchMode.Update, null, PromptPolicy.Close, false), (options.Mode, options.Port, options.OnPrompt, options.QuitAfterStart));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Port 0 is the lowest value accepted and must survive as 0. The three folders are given
        // as relative paths and expected back as full ones, resolved against the current
        // directory; the update host comes back exactly as typed.
        var (options, errors) = Parse("--headless", "--data", "rel/dir", "--size", "1920x1080", "--demo", "fatal", "--mode", "local",
            "--update-host", "https://example.test/u.txt", "--content", "c", "--port", "0", "--streaming-assets", "sa",
            "--on-prompt", "retry:3", "--quit-after-start");
        Assert.Empty(errors);
        Assert.True(options.Headless);
        Assert.Equal(Path.GetFullPath("rel/dir"), options.DataPath);
        Assert.Equal((1920, 1080), (options.Width, options.Height));
        Assert.Equal(DemoMode.Fatal, options.Demo);
        Assert.Equal(LaunchMode.Local, options.Mode);
        Assert.Equal("https://example.test/u.txt", options.UpdateHost);
        Assert.Equal((Path.GetFullPath("c"), 0, Path.GetFullPath("sa")), (options.ContentPath, options.Port, options.StreamingAssetsPath));
        Assert.Equal(new PromptPolicy(3), options.OnPrompt);
        Assert.True(options.QuitAfterStart);
    }

    /// <summary>
    /// Each row pairs a command line with a part of the message it must cause. Rows about the form
    /// of --on-prompt include --headless, so that the value is what is wrong rather than the
    /// missing switch. In the last row 'same/' and './same' differ as text but name one folder, so
    /// comparing the raw arguments would miss it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--data", "--data")]
    [InlineData("--size 1280", "--size expects")]
    [InlineData("--size 10x10", "--size expects")]
    [InlineData("--size axb", "--size expects")]
    [InlineData("--demo other", "--demo expects panel, retry or fatal")]
    [InlineData("--mode cloud", "--mode expects update, local or file")]
    [InlineData("--update-host notaurl", "--update-host expects an absolute http or https URL")]
    [InlineData("--update-host ftp://x/u", "--update-host expects an absolute http or https URL")]
    [InlineData("--update-host http://x/u?q=1", "without a query")]
    [InlineData("--port 65536", "--port expects a number from 0 to 65535")]
    [InlineData("--headless --on-prompt retry", "--on-prompt expects close or retry:N")]
    [InlineData("--headless --on-prompt retry:-1", "--on-prompt expects close or retry:N")]
    [InlineData("--on-prompt close", "--on-prompt applies only with --headless")]
    [InlineData("--quit-after-start", "--quit-after-start applies only with --headless")]
    [InlineData("--data ", "--data expects a folder path, not ''")]
    [InlineData("--streaming-assets ", "--streaming-assets expects a folder path, not ''")]
    [InlineData("--content ", "--content expects a folder path, not ''")]
    [InlineData("--data a\0b", "--data expects a folder path")]
    [InlineData("--data same --streaming-assets same", "--data and --streaming-assets name the same folder")]
    [InlineData("--data same/ --streaming-assets ./same", "--data and --streaming-assets name the same folder")]
    public void BadInputIsRejectedWithAMessage(string args, string message)
    {
        // Split keeps empty entries, and the rows depend on it: '--data ' becomes '--data' and an
        // empty value, whereas '--data' alone has no value at all. For the same reason no value in
        // a row can contain a space.
        var (_, errors) = Parse(args.Split(' '));
        Assert.Contains(errors, e => e.Contains(message));
    }

    [Fact]
    public void EveryErrorIsReported()
    {
        // Each of the three values breaks its own option's rule. The exact count shows that
        // parsing goes on after the first error and that none is reported twice.
        var (_, errors) = Parse("--size", "1", "--port", "x", "--mode", "y");
        Assert.Equal(3, errors.Length);
    }
}

public class CommandCrashTests
{
    /// <summary>
    /// The empty argument list makes Run invoke the root's own action, which throws. The exception
    /// has to reach the caller with its type and message; if Run turned it into a return value,
    /// Assert.Throws would fail.
    /// </summary>
    [Fact]
    public void AnExceptionOfTheCommandIsACrashNotAnExitCode()
    {
        var root = new System.CommandLine.RootCommand();
        root.SetAction(int (_) => throw new InvalidOperationException("boom"));
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => Tarnik.CommandLine.OptionRules.Run(root, [])).Message);
    }
}

public class StallTimeoutOptionTests
{
    /// <summary>
    /// The null row shows that leaving the option out stays distinguishable from every number that
    /// can be given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--stall-timeout", "2" }, 2)]
    public void TheHiddenStallTimeoutIsRead(string[] args, int? expected)
    {
        var command = new PlayerCommand(_ => 0);
        var parsed = command.Root.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Equal(expected, command.Read(parsed).StallTimeout);
    }

    /// <summary>
    /// 0 lies just below the smallest value accepted, -1 has the form of an option but must be
    /// taken as the value, and 'soon' is no number. All of them end in the same message.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("soon")]
    public void AStallTimeoutBelowOneSecondIsRejected(string value)
    {
        var parsed = new PlayerCommand(_ => 0).Root.Parse(["--stall-timeout", value]);
        Assert.Contains(parsed.Errors, e => e.Message.Contains("--stall-timeout expects a whole number of seconds from 1"));
    }

    [Fact]
    public void TheHelpDoesNotListIt()
    {
        string help = HiddenOptionHelp.Text();
        // Finding a visible option first proves that the help was really captured; with empty
        // output the check for the hidden one would pass without testing anything.
        Assert.Contains("--quit-after-start", help);
        Assert.DoesNotContain("--stall-timeout", help);
    }
}

/// <summary>A Player built without DevLaunch: told nothing, it runs on the Dev_Setting.xml it shipped with.</summary>
public class PlayerWithoutDevLaunchOptionTests
{
    /// <summary>
    /// With embeddedServer false the mode follows from what is given: --mode decides when present,
    /// --update-host alone selects Update, and neither gives File. --headless has no influence. The
    /// same empty command line gives Update in PlayerOptionsTests, where embeddedServer keeps its
    /// default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], LaunchMode.File)]
    [InlineData(new[] { "--headless" }, LaunchMode.File)]
    [InlineData(new[] { "--update-host", "http://127.0.0.1:8001/u" }, LaunchMode.Update)]
    [InlineData(new[] { "--mode", "update", "--update-host", "http://127.0.0.1:8001/u" }, LaunchMode.Update)]
    [InlineData(new[] { "--mode", "local" }, LaunchMode.Local)]
    [InlineData(new[] { "--mode", "file" }, LaunchMode.File)]
    public void TheModeIsTheOneGivenOrTheShippedFile(string[] args, LaunchMode mode)
    {
        var command = new PlayerCommand(_ => 0, embeddedServer: false);
        var parsed = command.Root.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Equal(mode, command.Read(parsed).Mode);
    }

    [Fact]
    public void TheUpdateModeWithoutAnUpdateHostIsAUsageError()
    {
        // The missing host is found while parsing, so a caller that checks the errors never gets
        // as far as Read.
        var parsed = new PlayerCommand(_ => 0, embeddedServer: false).Root.Parse(["--mode", "update"]);
        Assert.Contains(parsed.Errors, e => e.Message.Contains("--mode update needs --update-host; without --mode and --update-host it runs on its shipped Dev_Setting.xml."));
    }
}

public class UnpacedOptionTests
{
    /// <summary>
    /// The switch comes with --headless because on its own it is a parse error, as
    /// ItAppliesOnlyHeadless checks.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--headless", "--unpaced" }, true)]
    public void TheHiddenUnpacedSwitchIsRead(string[] args, bool expected)
    {
        var command = new PlayerCommand(_ => 0);
        var parsed = command.Root.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Equal(expected, command.Read(parsed).Unpaced);
    }

    [Fact]
    public void ItAppliesOnlyHeadless()
    {
        var parsed = new PlayerCommand(_ => 0).Root.Parse(["--unpaced"]);
        Assert.Contains(parsed.Errors, e => e.Message.Contains("--unpaced applies only with --headless."));
    }

    [Fact]
    public void TheHelpDoesNotListIt()
    {
        string help = HiddenOptionHelp.Text();
        Assert.Contains("--quit-after-start", help);
        Assert.DoesNotContain("--unpaced", help);
    }
}

/// <summary>The Player's --help as it prints it, for the tests of the options it keeps hidden.</summary>
internal static class HiddenOptionHelp
{
    /// <summary>
    /// The writer must be in place before Invoke, which is when the help is printed. Console.Out
    /// belongs to the whole process, so it is restored even if Invoke throws; otherwise later
    /// output would end up in this writer.
    /// </summary>
    public static string Text()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try { new PlayerCommand(_ => 0).Root.Parse(["--help"]).Invoke(); }
        finally { Console.SetOut(previous); }
        return output.ToString();
    }
}
