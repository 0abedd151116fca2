using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder: initdb, a server on a Unix socket in that
/// folder only, stopped and deleted on dispose. Root may not run the server, so as root the
/// cluster belongs to the "postgres" account. Its default collation is ICU English rather than
/// byte order, so a statement that relies on the database's locale shows it.
/// </summary>
public sealed class TempPostgres : IDisposable
{
    public const string User = "zumbix";

    private readonly string bin;
    private readonly bool asPostgres;
    private int disposed;

    private TempPostgres(string bin, string root, int port, bool asPostgres)
    {
        this.bin = bin;
        Root = root;
        Port = port;
        this.asPostgres = asPostgres;
    }

    public string Root { get; }

    public string DataDir => Path.Combine(Root, "data");

    public int Port { get; }

    /// <summary>The folder of initdb and pg_ctl, newest version first; null when none is installed.</summary>
    public static string? FindBinaries()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var found = Directory.GetDirectories(debian)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0))
                .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")) && File.Exists(Path.Combine(x.Dir, "pg_ctl")))
                .OrderByDescending(x => x.Version)
                .Select(x => x.Dir)
                .FirstOrDefault();
            if (found is not null) return found;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    /// <summary>
    /// Starts a cluster. <paramref name="durable"/> keeps the server's defaults (every commit flushed);
    /// without it the server never flushes, which tests do not need.
    /// </summary>
    public static TempPostgres Start(bool durable)
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL's server programs (initdb, pg_ctl) were not found in /usr/lib/postgresql/*/bin or on PATH. " +
            "The cloud's store tests run on a throwaway PostgreSQL cluster: install the distribution's postgresql package (.ci/run does).");
        bool root = string.Equals(Environment.UserName, "root", StringComparison.Ordinal);
        // the postgres account must reach the folder, which a private TMPDIR may not allow
        string temp = root && Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath();
        string dir = Path.Combine(temp, "zumbix-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var pg = new TempPostgres(bin, dir, FreePort(), root);
        try
        {
            if (root) Run("chown", ["postgres:postgres", dir], asPostgres: false);
            pg.Tool("initdb", ["-D", pg.DataDir, "-E", "UTF8", "--locale=C.UTF-8", "--locale-provider=icu", "--icu-locale=en-US",
                "-A", "trust", "-U", User, "--no-sync"]);
            var options = $"-p {pg.Port} -k {dir} -c listen_addresses='' -c max_connections=200"
                + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            pg.Tool("pg_ctl", ["-D", pg.DataDir, "-o", options, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60", "start"]);
        }
        catch
        {
            pg.Dispose();
            throw;
        }
        return pg;
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = Root, Port = Port, Database = database, Username = User, Pooling = false }.ConnectionString;

    /// <summary>A new empty database; its connection string.</summary>
    public string CreateDatabase(string? name = null)
    {
        name ??= "z" + Guid.NewGuid().ToString("N");
        Admin($"CREATE DATABASE \"{name}\"");
        return ConnectionString(name);
    }

    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        Admin($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)");
    }

    /// <summary>Runs one statement of fixed text on the maintenance database.</summary>
    public void Admin(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    private void Tool(string name, string[] args) => Run(Path.Combine(bin, name), args, asPostgres);

    private static void Run(string file, string[] args, bool asPostgres)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            throw new InvalidOperationException($"{Path.GetFileName(file)} did not finish in 120 s.");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        try
        {
            if (File.Exists(Path.Combine(DataDir, "postmaster.pid")))
                Tool("pg_ctl", ["-D", DataDir, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException) { /* the folder goes anyway */ }
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
