using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Server.Web;

/// <summary>
/// The statistics records in a SQLite file, each with the time it arrived. One connection behind a lock:
/// records come in a few a second, and a single writer never meets a busy database. The records' text is kept
/// under a byte budget, the oldest records going first; a file deleted under the running server is created
/// afresh at the next use rather than leaving every write failing.
/// </summary>
internal sealed class StatsStore : IDisposable
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>Oldest records read at a time while room is made for a new one.</summary>
    private const int DropBatch = 256;

    private readonly Lock _lock = new();
    private readonly Action<string> _log;
    private SqliteConnection? _connection;
    private long _storedBytes;

    public StatsStore(string path, long maxStoredBytes = WebSettings.DefaultMaxStoredBytes, Action<string>? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStoredBytes, 1);
        FilePath = path;
        MaxStoredBytes = maxStoredBytes;
        _log = log ?? (_ => { });
        Open();
    }

    public string FilePath { get; }

    /// <summary>Budget for the records' text (UTF-8 bytes); the file stays near it, since SQLite reuses freed pages.</summary>
    public long MaxStoredBytes { get; }

    public long StoredBytes
    {
        get
        {
            lock (_lock) return _storedBytes;
        }
    }

    /// <summary>Stores one record, dropping the oldest ones beyond the budget; returns its id.</summary>
    public long Add(string data, DateTime receivedUtc)
    {
        var bytes = Encoding.UTF8.GetByteCount(data);
        if (bytes > MaxStoredBytes)
        {
            throw new ArgumentException($"A {bytes}-byte record does not fit the {MaxStoredBytes}-byte budget.", nameof(data));
        }
        var time = receivedUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);
        lock (_lock)
        {
            var connection = Connection();
            try
            {
                return Insert(connection, data, bytes, time);
            }
            catch (SqliteException e)
            {
                // A file replaced, emptied of its table or moved away while open fails here once; a fresh
                // connection to what is at the path now takes the record, and a real fault fails again.
                _log($"stats: the database {FilePath} failed ({e.Message}); opening it again");
                Close();
                return Insert(Connection(), data, bytes, time);
            }
        }
    }

    /// <summary>The newest records first.</summary>
    public List<StatsRecord> Latest(int limit)
    {
        lock (_lock)
        {
            using var select = Connection().CreateCommand();
            select.CommandText = "SELECT id, received_utc, data FROM records ORDER BY id DESC LIMIT $limit";
            select.Parameters.AddWithValue("$limit", limit);
            using var reader = select.ExecuteReader();
            var records = new List<StatsRecord>();
            while (reader.Read())
            {
                var time = DateTime.ParseExact(reader.GetString(1), TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
                records.Add(new StatsRecord(reader.GetInt64(0), time, reader.GetString(2)));
            }
            return records;
        }
    }

    public long Count()
    {
        lock (_lock)
        {
            using var count = Connection().CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM records";
            return (long)count.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_lock) Close();
    }

    private long Insert(SqliteConnection connection, string data, int bytes, string time)
    {
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO records (received_utc, data) VALUES ($time, $data) RETURNING id";
        insert.Parameters.AddWithValue("$time", time);
        insert.Parameters.AddWithValue("$data", data);
        var id = (long)insert.ExecuteScalar()!;
        var stored = _storedBytes + bytes;
        while (stored > MaxStoredBytes)
        {
            var freed = DropOldest(connection, transaction, stored - MaxStoredBytes, id);
            // Nothing older left: the count kept here was off, and the new record is all the file holds.
            stored = freed < 0 ? bytes : stored - freed;
        }
        transaction.Commit();
        _storedBytes = stored;
        return id;
    }

    /// <summary>Deletes the oldest records (never the new one) whose text covers the excess, or a batch of them; returns the bytes freed, -1 when none is older.</summary>
    private static long DropOldest(SqliteConnection connection, SqliteTransaction transaction, long excess, long newId)
    {
        using var select = connection.CreateCommand();
        select.Transaction = transaction;
        select.CommandText = "SELECT id, length(CAST(data AS BLOB)) FROM records WHERE id < $new ORDER BY id LIMIT $batch";
        select.Parameters.AddWithValue("$new", newId);
        select.Parameters.AddWithValue("$batch", DropBatch);
        long freed = 0, last = -1;
        using (var reader = select.ExecuteReader())
        {
            while (freed < excess && reader.Read())
            {
                last = reader.GetInt64(0);
                freed += reader.GetInt64(1);
            }
        }
        if (last < 0)
        {
            return -1;
        }
        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM records WHERE id <= $last";
        delete.Parameters.AddWithValue("$last", last);
        delete.ExecuteNonQuery();
        return freed;
    }

    /// <summary>The open connection; opened afresh when the file has gone or the last opening failed.</summary>
    private SqliteConnection Connection()
    {
        if (_connection is not null && !File.Exists(FilePath))
        {
            _log($"stats: the database {FilePath} is gone; creating it afresh");
            Close();
        }
        return _connection ?? Open();
    }

    private void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private SqliteConnection Open()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // No pooling, so that closing the store really closes the file.
        var builder = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            using (var create = connection.CreateCommand())
            {
                create.CommandText = """
                    CREATE TABLE IF NOT EXISTS records (
                        id INTEGER PRIMARY KEY AUTOINCREMENT,
                        received_utc TEXT NOT NULL,
                        data TEXT NOT NULL
                    )
                    """;
                create.ExecuteNonQuery();
            }
            using var sum = connection.CreateCommand();
            sum.CommandText = "SELECT COALESCE(SUM(length(CAST(data AS BLOB))), 0) FROM records";
            _storedBytes = (long)sum.ExecuteScalar()!;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        return connection;
    }
}
