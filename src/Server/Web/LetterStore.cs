using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Server.Web;

/// <summary>
/// Bug-report letters in the server's SQLite file, beside the statistics records, each with its arrival time.
/// Its own connection, behind a lock; a busy file is waited for rather than failed.
/// </summary>
internal sealed class LetterStore : IDisposable
{
    /// <summary>
    /// Rows already stored are parsed with this exact pattern, so changing it makes Latest throw on
    /// them. Anything finer than a millisecond is dropped.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();

    public LetterStore(string path, int maxLetters = StudioServices.DefaultMaxStoredLetters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLetters, 1);
        MaxLetters = maxLetters;
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 5 };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        using var create = _connection.CreateCommand();
        create.CommandText = """
            PRAGMA busy_timeout = 5000;
            CREATE TABLE IF NOT EXISTS letters (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_utc TEXT NOT NULL,
                game TEXT NOT NULL,
                letter TEXT NOT NULL
            )
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>Letters kept; past them the oldest are dropped, so strangers can neither fill the disk nor shut the door on later players.</summary>
    public int MaxLetters { get; }

    /// <summary>Stores one letter, dropping the oldest beyond <see cref="MaxLetters"/>; returns its id.</summary>
    public long Add(string game, string letter, DateTime receivedUtc)
    {
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO letters (received_utc, game, letter) VALUES ($time, $game, $letter) RETURNING id";
            insert.Parameters.AddWithValue("$time", receivedUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$game", game);
            insert.Parameters.AddWithValue("$letter", letter);
            var id = (long)insert.ExecuteScalar()!;
            using var drop = _connection.CreateCommand();
            drop.Transaction = transaction;
            // Everything older than the newest MaxLetters goes, so a table left larger by an older setting shrinks too.
            drop.CommandText = "DELETE FROM letters WHERE id <= (SELECT id FROM letters ORDER BY id DESC LIMIT 1 OFFSET $keep)";
            drop.Parameters.AddWithValue("$keep", MaxLetters);
            drop.ExecuteNonQuery();
            transaction.Commit();
            return id;
        }
    }

    /// <summary>The newest letters first.</summary>
    public List<LetterRecord> Latest(int limit)
    {
        lock (_lock)
        {
            using var select = _connection.CreateCommand();
            // Ordering by id gives the order of insertion, even if the clock was set back between
            // two letters.
            select.CommandText = "SELECT id, received_utc, game, letter FROM letters ORDER BY id DESC LIMIT $limit";
            select.Parameters.AddWithValue("$limit", limit);
            using var reader = select.ExecuteReader();
            var letters = new List<LetterRecord>();
            while (reader.Read())
            {
                // The Z is a quoted literal in the format and carries no zone, so these styles are
                // what make the result UTC.
                var time = DateTime.ParseExact(reader.GetString(1), TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
                letters.Add(new LetterRecord(reader.GetInt64(0), time, reader.GetString(2), reader.GetString(3)));
            }
            return letters;
        }
    }

    public long Count()
    {
        lock (_lock)
        {
            using var count = _connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM letters";
            return (long)count.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_lock) _connection.Dispose();
    }
}
