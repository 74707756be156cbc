using Microsoft.Data.Sqlite;

namespace Quellbrook.Server.Storage;

/// <summary>One open SQLite connection with its statements prepared once and reused: parsing and planning a
/// statement costs more than running the hot ones. Used by one caller at a time.</summary>
public sealed class SqliteSession(SqliteConnection connection) : IDisposable
{
    readonly Dictionary<string, SqliteCommand> _commands = [];

    public SqliteConnection Connection { get; } = connection;

    /// <summary>The statement for <paramref name="sql"/> with these parameter values (always given in the same
    /// order for one text).</summary>
    public SqliteCommand Command(string sql, SqliteTransaction? tx, params ReadOnlySpan<(string Name, object? Value)> ps)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in ps)
                cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            _commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        for (var i = 0; i < ps.Length; i++)
            cmd.Parameters[i].Value = ps[i].Value ?? DBNull.Value;
        return cmd;
    }

    public void Dispose()
    {
        foreach (var cmd in _commands.Values)
            cmd.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
