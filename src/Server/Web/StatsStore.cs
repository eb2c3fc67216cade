using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Server.Web;

/// <summary>
/// The statistics records in a SQLite file, each with the time it arrived. One connection behind a lock:
/// records come in a few a second, and a single writer never meets a busy database.
/// </summary>
internal sealed class StatsStore : IDisposable
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();

    public StatsStore(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // No pooling, so that closing the store really closes the file.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        using var create = _connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS records (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_utc TEXT NOT NULL,
                data TEXT NOT NULL
            )
            """;
        create.ExecuteNonQuery();
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Stores one record; returns its id.</summary>
    public long Add(string data, DateTime receivedUtc)
    {
        lock (_lock)
        {
            using var insert = _connection.CreateCommand();
            insert.CommandText = "INSERT INTO records (received_utc, data) VALUES ($time, $data) RETURNING id";
            insert.Parameters.AddWithValue("$time", receivedUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$data", data);
            return (long)insert.ExecuteScalar()!;
        }
    }

    /// <summary>The newest records first.</summary>
    public List<StatsRecord> Latest(int limit)
    {
        lock (_lock)
        {
            using var select = _connection.CreateCommand();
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
            using var count = _connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM records";
            return (long)count.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (_lock) _connection.Dispose();
    }
}
