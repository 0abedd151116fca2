using Microsoft.Data.Sqlite;

namespace Zumbix.Cloud.Store;

/// <summary>One SQLite connection with its prepared commands kept for reuse. Not thread-safe.</summary>
internal sealed class Conn : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    public Conn(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    /// <summary>A prepared command for fixed SQL text; values only ever travel as parameters.</summary>
    public SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        if (!commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            commands.Add(sql, cmd);
        }
        var ps = cmd.Parameters;
        bool same = ps.Count == args.Length;
        for (int i = 0; same && i < args.Length; i++) same = ps[i].ParameterName == args[i].Name;
        if (same)
        {
            for (int i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
        }
        else
        {
            ps.Clear();
            foreach (var (name, value) in args) ps.AddWithValue(name, value ?? DBNull.Value);
        }
        return cmd;
    }

    public int Execute(string sql, params (string Name, object? Value)[] args) => Command(sql, args).ExecuteNonQuery();

    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        var v = Command(sql, args).ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Dispose()
    {
        foreach (var c in commands.Values) c.Dispose();
        commands.Clear();
        Connection.Dispose();
    }
}
