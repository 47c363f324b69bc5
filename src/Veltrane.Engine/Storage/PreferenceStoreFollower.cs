using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;

namespace Veltrane.Engine.Storage;

/// <summary>
/// Notices commits that other connections (another process over the same file) make to a
/// preference store, at most once a second of wall-clock time: SQLite's data_version, read on a
/// read-only connection of its own, moves exactly when another connection has committed. A file
/// that is locked or unreadable for a moment is tried again at the next look; nothing is written
/// or reset. <see cref="Changed"/> is raised on the main thread, inside the frame.
/// </summary>
public sealed class PreferenceStoreFollower : IFrameService, IDisposable
{
    /// <summary>Seconds between two looks at the file.</summary>
    public const double PeriodSeconds = 1.0;

    private readonly string _path;
    private readonly Log _log;
    private SqliteConnection? _connection;
    private long? _version;
    private DateTime _nextLook = DateTime.MinValue;
    private bool _failureLogged;
    private bool _missed;

    public PreferenceStoreFollower(string path, Log log)
    {
        _path = path;
        _log = log;
    }

    public FramePhase Phase => FramePhase.SampleDevices;

    /// <summary>Another connection has committed since the last look.</summary>
    public event Action? Changed;

    public void Advance(Platform platform)
    {
        var now = platform.WallClock.Now;
        // A clock set back must not stop the looks.
        if (now < _nextLook && _nextLook - now <= TimeSpan.FromSeconds(PeriodSeconds)) return;
        _nextLook = now + TimeSpan.FromSeconds(PeriodSeconds);
        if (Look()) Changed?.Invoke();
    }

    /// <summary>Looks at the file now; true when another connection committed since the last look that read it.</summary>
    public bool Look()
    {
        try
        {
            _connection ??= Open();
            using var command = _connection.CreateCommand();
            command.CommandText = "PRAGMA data_version";
            var version = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            // After a look that failed, whatever was committed meanwhile cannot be told apart: count it as a change.
            var changed = _missed || (_version is { } last && last != version);
            _version = version;
            _missed = false;
            _failureLogged = false;
            return changed;
        }
        catch (SqliteException e)
        {
            if (!_failureLogged) _log.Warning("STORE FOLLOWER : " + _path + " cannot be read now (" + e.Message + "); trying again");
            _failureLogged = true;
            // A new connection next time: one that failed to open or lost its file sees nothing new.
            _connection?.Dispose();
            _connection = null;
            _version = null;
            _missed = true;
            return false;
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
