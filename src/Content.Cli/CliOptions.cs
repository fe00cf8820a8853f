using System.CommandLine;
using Tarnik.CommandLine;

namespace Tarnik.Content.Cli;

/// <summary>Option kinds of the tncontent commands beside the shared rules.</summary>
internal static class CliOptions
{
    public static Option<string> Required(string name, string helpName, string description) =>
        new(name) { Description = description, HelpName = helpName, Required = true };

    public static Option<string> Optional(string name, string helpName, string description) =>
        new(name) { Description = description, HelpName = helpName };

    /// <summary>One of <paramref name="words"/> (in any case, read as written there), or null when not given.</summary>
    public static Option<string> Words(string name, string description, params string[] words) =>
        OptionRules.Choice(name, description, null, words.Select(w => (w, w)).ToArray());

    /// <summary>A repeatable option; each time it is given it needs its value.</summary>
    public static Option<string[]> Many(string name, string helpName, string description) =>
        NeedsValue(new Option<string[]>(name) { Description = description, HelpName = helpName, AllowMultipleArgumentsPerToken = false, Arity = ArgumentArity.OneOrMore });

    // The parser takes the next token as the value even when it is another option: "--asset --force"
    // would read a file named --force and drop the flag.
    private static Option<T> NeedsValue<T>(Option<T> option)
    {
        option.Validators.Add(result =>
        {
            var command = (result.Parent as System.CommandLine.Parsing.CommandResult)?.Command;
            if (command == null) return;
            foreach (var token in result.Tokens)
                if (command.Options.Any(o => o.Name == token.Value || o.Aliases.Contains(token.Value)))
                    result.AddError($"{option.Name} needs a value before {token.Value}.");
        });
        return option;
    }

    /// <summary>A repeatable NAME=PATH option; each time it is given it needs its value.</summary>
    public static Option<(string Name, string Path)[]> Pairs(string name, string description) => NeedsValue(new Option<(string Name, string Path)[]>(name)
    {
        Description = description,
        HelpName = "NAME=PATH",
        AllowMultipleArgumentsPerToken = false,
        Arity = ArgumentArity.OneOrMore,
        DefaultValueFactory = _ => [],
        CustomParser = result =>
        {
            var pairs = new List<(string, string)>();
            foreach (var token in result.Tokens)
            {
                string value = token.Value;
                int eq = value.IndexOf('=');
                if (eq <= 0 || eq == value.Length - 1) result.AddError($"{name} expects NAME=PATH, not '{value}'.");
                else pairs.Add((value[..eq], value[(eq + 1)..]));
            }
            return pairs.ToArray();
        },
    });

    /// <summary>A content version: a decimal 64-bit integer, 0 or more.</summary>
    public static Option<long> ContentVersion(string description, long defaultValue)
    {
        var option = OptionRules.Int64("--version", description, defaultValue);
        // Reads the token itself: a value that is no integer has its own error already.
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && long.TryParse(result.Tokens[0].Value, System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out long version) && version < 0)
                result.AddError($"--version expects an integer of 0 or more, not '{result.Tokens[0].Value}'.");
        });
        return option;
    }

    /// <summary>A flag written with its value, true or false in any case; read it with <see cref="IsTrue"/>.</summary>
    // A string option: a bool one would leave a following word that is not true or false to the next argument.
    public static Option<string> Bool(string name, string description) =>
        OptionRules.Choice(name, description, "false", ("true", "true"), ("false", "false"));

    public static bool IsTrue(string flag) => flag == "true";
}
