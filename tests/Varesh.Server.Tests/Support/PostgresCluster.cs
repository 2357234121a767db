using System.Diagnostics;
using Npgsql;

namespace Varesh.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: initdb in a temporary folder, reached through
/// a Unix socket in that folder only, stopped and deleted when the test run ends. Each test
/// takes a fresh database of it. As root, the server runs as the postgres user, as it must.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> Shared = new(() => new PostgresCluster());
    private static int _databases;

    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asPostgres;

    private PostgresCluster()
    {
        _bin = FindBinaries();
        _asPostgres = Environment.UserName == "root";
        SweepStale();
        _folder = Directory.CreateTempSubdirectory("varesh-pg-").FullName;
        if (_asPostgres) Run("chown", "postgres", _folder);
        var data = Path.Combine(_folder, "data");
        RunPostgres("initdb", "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        RunPostgres("pg_ctl", "-D", data, "-l", Path.Combine(_folder, "log"), "-w", "-o",
            $"-k {_folder} -c listen_addresses='' -c fsync=off -c full_page_writes=off -c max_connections=200", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>The cluster the tests share, started on first use.</summary>
    public static PostgresCluster Instance => Shared.Value;

    /// <summary>A cluster of the caller's own, for a test that stops its server; dispose it after.</summary>
    public static PostgresCluster CreateOwn() => new();

    /// <summary>The cluster's socket folder and superuser; add a database name to connect.</summary>
    public string Server => $"Host={_folder};Username=postgres";

    /// <summary>A new, empty database; its connection string.</summary>
    public string CreateDatabase()
    {
        var name = $"varesh_test_{Interlocked.Increment(ref _databases)}_{Environment.ProcessId}";
        using (var connection = new NpgsqlConnection(Server + ";Database=postgres"))
        {
            connection.Open();
            // The name is made here of digits and letters, never outside input.
            using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            command.ExecuteNonQuery();
        }
        return $"{Server};Database={name}";
    }

    /// <summary>Stops the server: the database is away until <see cref="Start"/>.</summary>
    public void Stop() => RunPostgres("pg_ctl", "-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop");

    public void Start() => RunPostgres("pg_ctl", "-D", Path.Combine(_folder, "data"), "-l", Path.Combine(_folder, "log"), "-w", "-o",
        $"-k {_folder} -c listen_addresses='' -c fsync=off -c full_page_writes=off -c max_connections=200", "start");

    public void Dispose()
    {
        if (!Directory.Exists(_folder)) return;
        try
        {
            RunPostgres("pg_ctl", "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        Delete(_folder);
    }

    /// <summary>Clusters of earlier runs that ended before they could delete theirs: no server holds them any more.</summary>
    private static void SweepStale()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "varesh-pg-*"))
            if (!File.Exists(Path.Combine(folder, "data", "postmaster.pid")) && Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddMinutes(-5))
                Delete(folder);
    }

    private static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Still in use by a server shutting down; the next run sweeps it.
        }
    }

    private void RunPostgres(string tool, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        if (_asPostgres) Run("runuser", ["-u", "postgres", "--", path, .. args]);
        else Run(path, args);
    }

    private static void Run(string file, params string[] args)
    {
        var run = Programs.Run(file, args, timeout: TimeSpan.FromMinutes(1));
        if (run.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed: {run.Text}{run.Errors}");
    }

    /// <summary>Debian keeps the server's programs out of PATH, under its major version.</summary>
    private static string FindBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
            : Enumerable.Empty<string>();
        foreach (var bin in versions.Select(v => Path.Combine(v, "bin")))
            if (File.Exists(Path.Combine(bin, "initdb"))) return bin;
        throw new InvalidOperationException("PostgreSQL is not installed: scripts/test.sh installs the postgresql package.");
    }
}
