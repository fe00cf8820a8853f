using System.CommandLine;

namespace Tarnik.CommandLine;

/// <summary>
/// What a token that matched nothing may have meant: the options and commands whose name holds its
/// words (--host for --update-host), then those within a few typing errors of it (--update-hots).
/// </summary>
internal static class OptionSuggestions
{
    private const int MaxDistance = 3;

    /// <summary>One block of lines per unmatched token that has suggestions.</summary>
    public static IEnumerable<string> For(ParseResult parsed)
    {
        var command = parsed.CommandResult.Command;
        var options = command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Distinct().ToArray();
        var commands = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToArray();
        foreach (var token in parsed.UnmatchedTokens.Distinct())
        {
            // A word without a dash is a command, or the value of an option that was not matched.
            var matches = Suggest(token, token.StartsWith('-') ? options : commands);
            if (matches.Count == 0) continue;
            yield return $"'{token}' was not matched. Did you mean one of the following?";
            foreach (var match in matches) yield return match;
        }
    }

    private static List<string> Suggest(string token, string[] names)
    {
        string[] words = Words(token);
        var holding = words.Length == 0 ? [] : names.Where(n => n != token && words.All(Words(n).Contains)).ToList();
        var close = names.Select(n => (Name: n, Distance: Distance(token, n)))
            .Where(c => c.Distance <= MaxDistance && c.Distance > 0 && !holding.Contains(c.Name))
            .OrderBy(c => c.Distance).Select(c => c.Name);
        return [.. holding, .. close];
    }

    private static string[] Words(string name) => name.TrimStart('-').Split('-', StringSplitOptions.RemoveEmptyEntries);

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
