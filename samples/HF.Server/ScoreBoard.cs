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

    /// <summary>A board kept in the database file at <paramref name="path"/>; the file and its table are made at the first use.</summary>
    /// <remarks>
    /// Every use opens the file afresh (no pooled connections), so a file deleted while the server
    /// runs starts a new board instead of failing every write. A file another process holds locked
    /// is waited for a few seconds, then the use fails with its <see cref="SqliteException"/>.
    /// </remarks>
    public ScoreBoard(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
    }

    /// <summary>Adds an entry; returns an error text for a bad one, otherwise null.</summary>
    /// <exception cref="SqliteException">The database file cannot be opened or written.</exception>
    public string Add(ScoreEntry entry)
    {
        string name = entry?.name?.Trim();
        if (string.IsNullOrEmpty(name))
            return "name is missing";
        // Counted in code points, so a name of emoji is not refused at half the length.
        if (name.EnumerateRunes().Count() > MaxNameLength)
            return $"name is longer than {MaxNameLength} characters";
        if (name.Any(char.IsControl))
            return "name holds a control character";
        if (entry.score < 0)
            return "score is negative";
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            Execute(connection, "INSERT INTO scores (name, score) VALUES ($name, $score)", ("$name", name), ("$score", entry.score));
            // Ties keep the earlier entry ahead, so the newest of equal scores falls off first.
            Execute(connection, "DELETE FROM scores WHERE id NOT IN (SELECT id FROM scores ORDER BY score DESC, id LIMIT $capacity)", ("$capacity", Capacity));
            transaction.Commit();
        }
        return null;
    }

    /// <summary>The best <paramref name="count"/> entries, highest first.</summary>
    /// <exception cref="SqliteException">The database file cannot be opened or read.</exception>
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
        try
        {
            connection.Open();
            Execute(connection, "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, score INTEGER NOT NULL)");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
