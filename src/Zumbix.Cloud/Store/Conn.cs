/*
 * Wraps a DbConnection and keeps one prepared-for-reuse command per SQL text, so a repeated
 * statement only gets new parameter values. Execute and Scalar both go through Command, which has
 * the dialect translate text and parameter names when they are first needed. Disposing it ends the
 * commands and the connection together.
 */
using System.Data.Common;

namespace Zumbix.Cloud.Store;

/// <summary>One database connection with its commands kept for reuse. Not thread-safe.</summary>
internal sealed class Conn : IDisposable
{
    /// <summary>
    /// Keyed by the callers' text and emptied only by Dispose, so values built into the SQL would
    /// add a command for each new text.
    /// </summary>
    private readonly Dictionary<string, Cached> commands = new(StringComparer.Ordinal);

    private sealed class Cached(DbCommand command)
    {
        public DbCommand Command { get; } = command;

        // The callers' names, so a repeat call is matched without translating them again.
        public string[] Names { get; set; } = [];
    }

    public Conn(DbConnection connection, StoreDialect dialect)
    {
        Connection = connection;
        Dialect = dialect;
    }

    public DbConnection Connection { get; }

    public StoreDialect Dialect { get; }

    /// <summary>A command for fixed SQL text with "$name" parameters; values only ever travel as parameters.</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        if (!commands.TryGetValue(sql, out var cached))
        {
            var created = Connection.CreateCommand();
            created.CommandText = Dialect.Sql(sql);
            cached = new Cached(created);
            commands.Add(sql, cached);
        }
        var cmd = cached.Command;
        var ps = cmd.Parameters;
        var names = cached.Names;
        // Names must agree in order too, since values are then set by position. A new command has
        // no names, so a call without arguments matches at once.
        bool same = names.Length == args.Length;
        for (int i = 0; same && i < args.Length; i++) same = string.Equals(names[i], args[i].Name, StringComparison.Ordinal);
        if (same)
        {
            // ADO.NET expects DBNull for an SQL NULL; a plain null does not stand for one.
            for (int i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
        }
        else
        {
            ps.Clear();
            names = new string[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = Dialect.ParameterName(args[i].Name);
                p.Value = args[i].Value ?? DBNull.Value;
                ps.Add(p);
                names[i] = args[i].Name;
            }
            cached.Names = names;
        }
        // The command stays owned by this cache: callers close their reader before using the same
        // SQL again, and leave the command undisposed.
        return cmd;
    }

    public int Execute(string sql, params (string Name, object? Value)[] args) => Command(sql, args).ExecuteNonQuery();

    /// <summary>
    /// Gives null both when no row came back and when the value is NULL, so callers cannot tell the
    /// two apart.
    /// </summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        var v = Command(sql, args).ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Dispose()
    {
        foreach (var c in commands.Values) c.Command.Dispose();
        commands.Clear();
        Connection.Dispose();
    }
}
