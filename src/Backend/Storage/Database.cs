using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Motorworld.Backend.Storage;

/// <summary>
/// The one data-access layer over SQLite (a file in the data folder) or PostgreSQL (a connection string).
/// Both speak the same SQL here: named parameters, ON CONFLICT, integers for flags and unix milliseconds for times.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly Func<DbConnection> _open;
    private readonly NpgsqlDataSource? _postgres;
    // SQLite has one writer at a time; queueing writers here keeps them from spinning on a busy database.
    private readonly SemaphoreSlim? _writeGate;

    private Database(Func<DbConnection> open, NpgsqlDataSource? postgres)
    {
        _open = open;
        _postgres = postgres;
        _writeGate = postgres is null ? new SemaphoreSlim(1, 1) : null;
    }

    public bool IsPostgres => _postgres is not null;

    /// <summary>Opens PostgreSQL when a connection string is given, else SQLite in <paramref name="dataDir"/>; then migrates.</summary>
    public static async Task<Database> OpenAsync(string? postgresConnection, string dataDir, CancellationToken cancel = default)
    {
        Database db;
        if (!string.IsNullOrWhiteSpace(postgresConnection))
        {
            var source = NpgsqlDataSource.Create(postgresConnection);
            db = new Database(source.CreateConnection, source);
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            string connection = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, "backend.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            db = new Database(() => new SqliteConnection(connection), null);
            // Write-ahead logging: readers and the one writer do not wait for each other. The mode stays with the file.
            await db.ReadAsync(async c => await Sql.ScalarAsync(c, null, "PRAGMA journal_mode = WAL"), cancel);
        }
        await Schema.MigrateAsync(db, cancel);
        return db;
    }

    /// <summary>Runs <paramref name="work"/> on an open connection, outside a transaction.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel = default)
    {
        await using DbConnection connection = await OpenConnectionAsync(cancel);
        return await work(connection);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel = default)
    {
        if (_writeGate is not null)
            await _writeGate.WaitAsync(cancel);
        try
        {
            await using DbConnection connection = await OpenConnectionAsync(cancel);
            await using DbTransaction transaction = await connection.BeginTransactionAsync(cancel);
            T result = await work(connection, transaction);
            await transaction.CommitAsync(cancel);
            return result;
        }
        finally
        {
            _writeGate?.Release();
        }
    }

    private async Task<DbConnection> OpenConnectionAsync(CancellationToken cancel)
    {
        DbConnection connection = _open();
        await connection.OpenAsync(cancel);
        if (connection is SqliteConnection)
        {
            await using DbCommand pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
            await pragma.ExecuteNonQueryAsync(cancel);
        }
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        else
            SqliteConnection.ClearAllPools();
        _writeGate?.Dispose();
    }
}

/// <summary>Builds parameterised commands; every value reaches the database as a parameter.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string text, params (string, object?)[] parameters)
    {
        await using DbCommand command = Command(connection, transaction, text, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string text, params (string, object?)[] parameters)
    {
        await using DbCommand command = Command(connection, transaction, text, parameters);
        object? value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    public static async Task<List<T>> ListAsync<T>(DbConnection connection, DbTransaction? transaction, string text,
        Func<DbDataReader, T> read, params (string, object?)[] parameters)
    {
        await using DbCommand command = Command(connection, transaction, text, parameters);
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
            rows.Add(read(reader));
        return rows;
    }
}
