using Microsoft.Data.Sqlite;

namespace Tarnik.Sample.Server;

/// <summary>One entry of the score board.</summary>
public sealed record ScoreEntry(string name, int score);

/// <summary>The sample's score board: the best scores in a SQLite file, highest first, kept across restarts.</summary>
public sealed class ScoreBoard
{
    /// <summary>How many entries are kept; lower scores fall off.</summary>
    public const int Capacity = 100;

    /// <summary>Longest accepted player name, in characters.</summary>
    public const int MaxNameLength = 32;

    private readonly string _connectionString;
    private readonly object _writeLock = new();

    /// <summary>Opens the board in the database file at <paramref name="path"/>, creating the file and its table when missing.</summary>
    public ScoreBoard(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using var connection = Open();
        Execute(connection, "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, score INTEGER NOT NULL)");
    }

    /// <summary>Adds an entry; returns an error text for a bad one, otherwise null.</summary>
    public string Add(ScoreEntry entry)
    {
        if (entry == null || string.IsNullOrWhiteSpace(entry.name))
            return "name is missing";
        if (entry.name.Length > MaxNameLength)
            return $"name is longer than {MaxNameLength} characters";
        if (entry.score < 0)
            return "score is negative";
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, "INSERT INTO scores (name, score) VALUES ($name, $score)", ("$name", entry.name.Trim()), ("$score", entry.score));
            // Ties keep the earlier entry ahead, so the newest of equal scores falls off first.
            Execute(connection, "DELETE FROM scores WHERE id NOT IN (SELECT id FROM scores ORDER BY score DESC, id LIMIT $capacity)", ("$capacity", Capacity));
            transaction.Commit();
        }
        return null;
    }

    /// <summary>The best <paramref name="count"/> entries, highest first.</summary>
    public IReadOnlyList<ScoreEntry> Top(int count)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, id LIMIT $count";
        command.Parameters.AddWithValue("$count", Math.Clamp(count, 0, Capacity));
        using var reader = command.ExecuteReader();
        var entries = new List<ScoreEntry>();
        while (reader.Read()) entries.Add(new ScoreEntry(reader.GetString(0), reader.GetInt32(1)));
        return entries;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
