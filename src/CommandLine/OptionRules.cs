using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarnik.CommandLine;

/// <summary>Options whose values follow the same rule wherever they are given, and the one way to run a command line.</summary>
public static class OptionRules
{
    /// <summary>An update-info endpoint: an absolute http or https URL without a query (the shell appends its own) or a fragment (which would hide that query).</summary>
    public static Option<string> UpdateHost(string description) => new("--update-host")
    {
        Description = description,
        HelpName = "url",
        CustomParser = result =>
        {
            string value = result.Tokens[0].Value;
            if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query == "" && uri.Fragment == "" && !value.Contains('#'))
                return value;
            result.AddError($"--update-host expects an absolute http or https URL without a query or fragment, not '{value}'.");
            return null;
        },
    };

    /// <summary>A resource mode: editor, local, update, or its number 0 to 2.</summary>
    public static Option<int> ResModel(string description) => Choice("--res-model", description, 2,
        ("editor", 0), ("local", 1), ("update", 2), ("0", 0), ("1", 1), ("2", 2));

    /// <summary>A TCP port from 0 to 65535.</summary>
    public static Option<int?> Port(string description) => new("--port")
    {
        Description = description,
        HelpName = "n",
        CustomParser = result =>
        {
            string value = result.Tokens[0].Value;
            if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535) return port;
            result.AddError($"--port expects a number from 0 to 65535, not '{value}'.");
            return null;
        },
    };

    /// <summary>A decimal 32-bit signed integer.</summary>
    public static Option<int> Int32(string name, string description, int defaultValue) => Number(name, description, defaultValue,
        (string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value));

    /// <summary>A decimal 64-bit signed integer.</summary>
    public static Option<long> Int64(string name, string description, long defaultValue) => Number(name, description, defaultValue,
        (string text, out long value) => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value));

    /// <summary>One of the given words, each standing for a value; the help lists the words.</summary>
    public static Option<T> Choice<T>(string name, string description, T defaultValue, params (string Word, T Value)[] choices)
    {
        string words = string.Join("|", choices.Select(c => c.Word));
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = words,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0) return defaultValue;
                string value = result.Tokens[0].Value;
                foreach (var (word, choice) in choices)
                    if (string.Equals(word, value, StringComparison.OrdinalIgnoreCase)) return choice;
                result.AddError($"{name} expects {string.Join(", ", choices[..^1].Select(c => c.Word))} or {choices[^1].Word}, not '{value}'.");
                return defaultValue;
            },
        };
        // A default other than the type's own is kept in the help's words.
        if (!EqualityComparer<T>.Default.Equals(defaultValue, default))
            option.DefaultValueFactory = _ => defaultValue;
        return option;
    }

    /// <summary>
    /// Parses <paramref name="args"/> and runs the chosen command. Every parse error is written to
    /// standard error, with suggestions for a mistyped option (<see cref="OptionSuggestions"/>), and ends with <see cref="ExitCode.Usage"/>.
    /// </summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args)
    {
        var parsed = root.Parse(args);
        // Commands own their Ctrl+C and SIGTERM handling; an exception they let out is a crash and keeps
        // the runtime's status, not the failure code 1 the parser's own handler would make of it.
        if (parsed.Errors.Count == 0)
            return parsed.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null, EnableDefaultExceptionHandler = false });
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction errorAction)
        {
            errorAction.ShowHelp = false;
            // Ours also find the option whose name holds the word given (--host: --update-host).
            errorAction.ShowTypoCorrections = false;
        }
        foreach (var line in OptionSuggestions.For(parsed)) Console.Error.WriteLine(line);
        parsed.Invoke(new InvocationConfiguration { Output = Console.Error });
        Console.Error.WriteLine("Run with --help for the usage.");
        return ExitCode.Usage;
    }

    private delegate bool TryParse<T>(string text, out T value);

    private static Option<T> Number<T>(string name, string description, T defaultValue, TryParse<T> tryParse) => new(name)
    {
        Description = description,
        HelpName = "n",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            if (result.Tokens.Count == 0) return defaultValue;
            string value = result.Tokens[0].Value;
            if (tryParse(value, out T number)) return number;
            result.AddError($"{name} expects an integer, not '{value}'.");
            return defaultValue;
        },
    };
}
