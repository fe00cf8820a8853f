namespace Tarnik.Content;

/// <summary>One entry of the score board.</summary>
public sealed record ScoreEntry(string name, int score);

/// <summary>The dev server's score board: the best scores in memory, highest first.</summary>
public sealed class ScoreBoard
{
    /// <summary>How many entries are kept; lower scores fall off.</summary>
    public const int Capacity = 100;

    /// <summary>Longest accepted player name, in characters.</summary>
    public const int MaxNameLength = 32;

    private readonly List<ScoreEntry> _entries = new();

    /// <summary>Adds an entry; returns an error text for a bad one, otherwise null.</summary>
    public string Add(ScoreEntry entry)
    {
        if (entry == null || string.IsNullOrWhiteSpace(entry.name))
            return "name is missing";
        if (entry.name.Length > MaxNameLength)
            return $"name is longer than {MaxNameLength} characters";
        if (entry.score < 0)
            return "score is negative";
        lock (_entries)
        {
            int at = _entries.FindIndex(e => e.score < entry.score);
            _entries.Insert(at < 0 ? _entries.Count : at, entry with { name = entry.name.Trim() });
            if (_entries.Count > Capacity) _entries.RemoveAt(_entries.Count - 1);
        }
        return null;
    }

    /// <summary>The best <paramref name="count"/> entries, highest first.</summary>
    public IReadOnlyList<ScoreEntry> Top(int count)
    {
        lock (_entries) return _entries.Take(Math.Clamp(count, 0, Capacity)).ToArray();
    }
}
