using Microsoft.Data.Sqlite;

namespace Storybook.Platform.Data;

/// <summary>
/// The stored settings of the running engine: string keys (case-sensitive), each holding one int, float or
/// string, kept across restarts in "settings.db" in the persistent data folder. Every write is committed to the
/// disk before it returns. Reading a missing key, or a key written as another kind, gives the default.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.db";

    /// <summary>The engine's store; opened on first use.</summary>
    public static SettingsStore Store =>
        Engine.Require().Service(static e => new SettingsStore(Path.Combine(e.Options.PersistentDataPath, FileName)));

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}

/// <summary>
/// A settings file in SQLite. All values are mirrored in memory, so reads cost no query; each write is its own
/// transaction with full sync. A file that is not a sound settings database is moved aside (kept) and a fresh
/// one is started; when no file can be opened at all the values live for this run only.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    enum Kind : long { Int = 0, Float = 1, String = 2 }

    readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteFull = 13;

    readonly object gate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    SqliteConnection? connection;
    SqliteCommand? upsert;
    bool opened;
    bool disposed;

    public SettingsStore(string path) { Path = path; }

    public string Path { get; }

    string Folder => System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) ?? ".";

    /// <summary>False when the file could not be opened and values last only for this run.</summary>
    public bool IsPersistent { get { lock (gate) { EnsureOpen(); return connection != null; } } }

    /// <summary>
    /// Opens the file on a worker thread, so that loading the database engine overlaps with making the
    /// window; the first read waits for it if it comes sooner.
    /// </summary>
    public Task BeginOpen() => Task.Run(() => { lock (gate) EnsureOpen(); });

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text ?? "" : defaultValue;

    public bool HasKey(string key)
    {
        if (!CheckKey(key)) return false;
        lock (gate)
        {
            EnsureOpen();
            return values.ContainsKey(key);
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        entry = default;
        if (!CheckKey(key)) return false;
        lock (gate)
        {
            EnsureOpen();
            return values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Write(key, new Entry(Kind.String, 0, 0, value ?? ""));

    void Write(string key, Entry entry)
    {
        if (!CheckKey(key)) return;
        lock (gate)
        {
            if (disposed) { Log.Error($"Setting \"{key}\" not stored: the settings are closed."); return; }
            EnsureOpen();
            // The run sees its own write even if the disk refuses it.
            values[key] = entry;
            if (upsert == null) return;
            try
            {
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$kind"].Value = (long)entry.Kind;
                upsert.Parameters["$value"].Value = entry.Kind switch
                {
                    Kind.Int => entry.Int,
                    // SQLite keeps no NaN in a REAL; a NULL float stands for it.
                    Kind.Float => double.IsNaN(entry.Float) ? DBNull.Value : entry.Float,
                    _ => entry.Text ?? "",
                };
                upsert.ExecuteNonQuery();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                Log.Error($"Setting \"{key}\" could not be saved to \"{Path}\": {ex.Message}");
                // Once on screen, not only in the log: every later write would fail the same way.
                StorageTrouble.Report(ex is SqliteException { SqliteErrorCode: SqliteFull } ? StorageProblem.DiskFull : StorageTrouble.Classify(ex, Folder));
            }
        }
    }

    static bool CheckKey(string? key)
    {
        if (key != null) return true;
        Log.Error("Settings: a null key was asked for.");
        return false;
    }

    // ---- opening ----

    void EnsureOpen()
    {
        if (opened) return;
        opened = true;
        if (disposed) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Settings folder for \"{Path}\" could not be made ({ex.Message}); settings last for this run only.");
            StorageTrouble.Report(StorageProblem.WriteRefused);
            return;
        }

        switch (TryOpen(out var why))
        {
            case OpenResult.Ok:
                return;
            case OpenResult.Broken:
                var kept = AtomicFile.KeepAside(Path);
                if (kept == null)
                {
                    Log.Error($"Settings file \"{Path}\" is broken ({why}) and could not be moved aside; settings last for this run only.");
                    return;
                }
                foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                    if (File.Exists(Path + suffix))
                        try { File.Move(Path + suffix, kept + suffix); }
                        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                Log.Warning($"Settings file \"{Path}\" is broken ({why}); kept as \"{kept}\" and started afresh.");
                if (TryOpen(out why) != OpenResult.Ok)
                    Log.Error($"A fresh settings file \"{Path}\" could not be made ({why}); settings last for this run only.");
                return;
            default:
                Log.Error($"Settings file \"{Path}\" could not be opened ({why}); settings last for this run only.");
                StorageTrouble.Report(StorageTrouble.Classify(new IOException(why), Folder));
                return;
        }
    }

    enum OpenResult { Ok, Broken, Failed }

    OpenResult TryOpen(out string why)
    {
        why = "";
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file is held open for the whole run; no pool keeps it open after a close.
            Pooling = false,
        };
        var conn = new SqliteConnection(builder.ToString());
        bool schemaStep = false;
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout = 2000");
            // Look before changing anything: a file that turns out broken is kept as it was found.
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") { why = "check: " + (result ?? "no answer"); conn.Dispose(); return OpenResult.Broken; }
            }
            bool hasTable;
            using (var look = conn.CreateCommand())
            {
                look.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'";
                hasTable = Convert.ToInt64(look.ExecuteScalar()) > 0;
            }

            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (hasTable)
            {
                schemaStep = true;
                using var read = conn.CreateCommand();
                read.CommandText = "SELECT key, kind, value FROM settings";
                using var r = read.ExecuteReader();
                while (r.Read())
                {
                    var key = r.GetString(0);
                    var kind = (Kind)r.GetInt64(1);
                    bool isNull = r.IsDBNull(2);
                    loaded[key] = kind switch
                    {
                        Kind.Int => new Entry(kind, isNull ? 0 : r.GetInt64(2), 0, null),
                        Kind.Float => new Entry(kind, 0, isNull ? double.NaN : r.GetDouble(2), null),
                        Kind.String => new Entry(kind, 0, 0, isNull ? "" : r.GetString(2)),
                        _ => new Entry((Kind)(-1), 0, 0, null), // a kind of a later version: present, never read
                    };
                }
                schemaStep = false;
            }

            Exec(conn, "PRAGMA journal_mode = WAL");
            Exec(conn, "PRAGMA synchronous = FULL");
            if (!hasTable)
                Exec(conn, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");

            var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            cmd.Parameters.Add("$key", SqliteType.Text);
            cmd.Parameters.Add("$kind", SqliteType.Integer);
            cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            cmd.Prepare();

            foreach (var (k, v) in loaded) values.TryAdd(k, v);
            connection = conn;
            upsert = cmd;
            return OpenResult.Ok;
        }
        catch (SqliteException ex)
        {
            conn.Dispose();
            why = ex.Message;
            // A foreign database (a "settings" table of another shape) counts as broken too; a locked or
            // unreadable file does not: it is left alone.
            bool broken = ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase || (schemaStep && ex.SqliteErrorCode == 1);
            return broken ? OpenResult.Broken : OpenResult.Failed;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or FormatException or IOException)
        {
            conn.Dispose();
            why = ex.Message;
            return ex is IOException ? OpenResult.Failed : OpenResult.Broken;
        }
    }

    static void Exec(SqliteConnection conn, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert?.Dispose();
            connection?.Dispose();
            upsert = null;
            connection = null;
        }
    }
}
