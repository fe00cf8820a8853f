/*
 * Parses a subcommand's arguments in the constructor into lists of values by option name, then
 * answers lookups from them. Each lookup also records the name it asked for, and RejectUnknown
 * compares that record with what was given. It must therefore be called last, after every option
 * has been looked up.
 */
namespace Tarnik.Content.Cli;

/// <summary>Command-line options of one subcommand: "--name value" pairs, some of them repeatable.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, List<string>> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public Options(IEnumerable<string> args)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var name = e.Current;
            // A bare "--" is refused too, since it would leave an empty name.
            if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length == 2)
                throw new ContentException($"Unexpected argument '{name}'; options are written --name value.");
            // The next argument is taken as the value whatever it looks like: "--out --force"
            // stores "--force" under "out".
            if (!e.MoveNext())
                throw new ContentException($"The option {name} needs a value.");
            if (!_values.TryGetValue(name[2..], out var list))
                _values[name[2..]] = list = new List<string>();
            list.Add(e.Current);
        }
    }

    /// <summary>The value of a single-valued option, or <paramref name="fallback"/> when absent.</summary>
    public string Get(string name, string fallback = null)
    {
        // Going through GetAll marks the name as read even when the option is absent.
        var all = GetAll(name);
        if (all.Count > 1) throw new ContentException($"The option --{name} is given more than once.");
        return all.Count == 1 ? all[0] : fallback;
    }

    public string Required(string name) =>
        Get(name) ?? throw new ContentException($"The option --{name} is required.");

    public IReadOnlyList<string> GetAll(string name)
    {
        _read.Add(name);
        return _values.TryGetValue(name, out var list) ? list : [];
    }

    /// <summary>Throws for any option that the subcommand did not read.</summary>
    public void RejectUnknown()
    {
        var unknown = _values.Keys.Where(k => !_read.Contains(k)).ToArray();
        if (unknown.Length > 0)
            throw new ContentException($"Unknown option --{unknown[0]}.");
    }

    /// <summary>Splits NAME=PATH pairs of a repeatable option.</summary>
    public IEnumerable<(string Name, string Path)> Pairs(string name)
    {
        // As an iterator this runs only when enumerated, so bad pairs throw, and the name counts
        // as read, only then.
        foreach (var value in GetAll(name))
        {
            // Splitting at the first '=' lets a path contain more of them: "a=b=c" gives "a" and
            // "b=c", while "=c" and "a=" are refused.
            int eq = value.IndexOf('=');
            if (eq <= 0 || eq == value.Length - 1)
                throw new ContentException($"The option --{name} expects NAME=PATH, not '{value}'.");
            yield return (value[..eq], value[(eq + 1)..]);
        }
    }
}
