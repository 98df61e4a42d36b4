/*
 * Supplies what the server tests are built from: a clock moved by hand, throwaway databases on
 * SQLite or PostgreSQL, and a small HTTP client for the API. A fixture hands out a TestDatabase,
 * whose Configure points the server's options at it before the server starts; Stack then ties the
 * two together and offers an Api on the server's client. Tests talk to the server through Api and
 * use QueryAsync to see what was really stored. Disposing the Stack ends the server first and then
 * removes the database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CinderMarrow.Server.GameServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CinderMarrow.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in one long, read and changed through Interlocked because server threads read the
    /// time while the test moves it.
    /// </summary>
    private long _ticks = start.UtcTicks;

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps taken from this provider still follow
    /// real time, so Advance does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>One empty database: how to point a server at it, and a way to look inside.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// Has to run while the server's options are being set up. Several servers may be configured
    /// with the same database to share its data.
    /// </summary>
    public abstract void Configure(GameServerOptions options);

    /// <summary>Every row of a query, each as its column values.</summary>
    public abstract Task<List<object?[]>> QueryAsync(string sql);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Shared by both kinds of database. Values keep the type the provider gives them, so callers
    /// convert numbers such as a COUNT(*) themselves.
    /// </summary>
    protected static async Task<List<object?[]>> ReadAllAsync(System.Data.Common.DbCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            // Database nulls become plain null, so tests need not know DBNull.
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>Gives each test a fresh database of one kind.</summary>
public interface IDatabaseFixture
{
    Task<TestDatabase> NewDatabaseAsync();
}

public sealed class SqliteFixture : IDatabaseFixture
{
    /// <summary>
    /// xUnit shares the fixture among the tests of a class; they stay apart because each call makes
    /// a new directory.
    /// </summary>
    public Task<TestDatabase> NewDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteDatabase());

    /// <summary>The SQLite file in a data directory that servers of one test share.</summary>
    private sealed class SqliteDatabase : TestDatabase
    {
        /// <summary>
        /// Created with the object, under a random name, so parallel tests do not meet.
        /// </summary>
        private readonly string _directory = Directory.CreateDirectory(
            Path.Combine(Path.GetTempPath(), "cm-db-" + Guid.NewGuid().ToString("N"))).FullName;

        public string FilePath => Path.Combine(_directory, SqliteGameStore.DefaultFileName);

        public override void Configure(GameServerOptions options) => options.DataDirectory = _directory;

        public override async Task<List<object?[]>> QueryAsync(string sql)
        {
            // Without pooling the file is closed on dispose. A pooled connection would keep it
            // open and could block deleting the directory.
            await using var connection = new SqliteConnection($"Data Source={FilePath};Pooling=False");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // The leaderboards live in a file of their own: attached, the two read as one database.
            command.CommandText = "ATTACH DATABASE @boards AS boards";
            // An attachment lasts only as long as its connection, so each query repeats it.
            // Unqualified table names are then found in either file.
            command.Parameters.AddWithValue("@boards", SqliteGameStore.BoardsPathOf(FilePath));
            await command.ExecuteNonQueryAsync();
            command.Parameters.Clear();
            command.CommandText = sql;
            return await ReadAllAsync(command);
        }

        public override ValueTask DisposeAsync()
        {
            // A file still in use only leaves a directory behind in the temp folder; it must not
            // fail a test that has passed.
            try { Directory.Delete(_directory, recursive: true); }
            catch (IOException) { }
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// A fresh schema per test in the database named by CM_TEST_POSTGRES; the tests are skipped when it
/// is not set.
/// </summary>
public sealed class PostgresFixture : IDatabaseFixture
{
    public const string Variable = "CM_TEST_POSTGRES";

    private readonly string? _connectionString = Environment.GetEnvironmentVariable(Variable);

    /// <summary>
    /// The skip works by an exception, so tests that call this need SkippableFact or
    /// SkippableTheory; under a plain Fact it would count as a failure.
    /// </summary>
    public Task<TestDatabase> NewDatabaseAsync()
    {
        Skip.If(string.IsNullOrWhiteSpace(_connectionString),
            $"PostgreSQL half skipped: set {Variable} to an Npgsql connection string (.ci/run starts a server and sets it).");
        return CreateAsync(_connectionString!);
    }

    private static async Task<TestDatabase> CreateAsync(string connectionString)
    {
        // A schema name cannot be a command parameter and goes into the SQL as text. The prefix
        // makes it start with a letter, and with lower-case hex digits after it no quoting is
        // needed.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new PostgresDatabase(connectionString, schema);
    }

    private sealed class PostgresDatabase(string baseConnectionString, string schema) : TestDatabase
    {
        /// <summary>
        /// The search path sends unqualified table names to this test's schema, so the same SQL
        /// works here and on SQLite.
        /// </summary>
        private readonly string _connectionString =
            new NpgsqlConnectionStringBuilder(baseConnectionString) { SearchPath = schema, Pooling = false }.ToString();

        /// <summary>
        /// The server keeps the search path but gets pooling back, as it opens connections far more
        /// often than the test's own queries.
        /// </summary>
        public override void Configure(GameServerOptions options) =>
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(_connectionString) { Pooling = true }.ToString();

        public override async Task<List<object?[]>> QueryAsync(string sql)
        {
            await using var connection = new NpgsqlConnection(_connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            return await ReadAllAsync(command);
        }

        public override async ValueTask DisposeAsync()
        {
            await using var connection = new NpgsqlConnection(baseConnectionString);
            await connection.OpenAsync();
            // CASCADE takes the tables along with the schema; the rest of the database stays
            // untouched.
            await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>An answer of the API: status, headers and body text.</summary>
internal sealed record Reply(HttpStatusCode Status, string Body, HttpResponseHeaders Headers)
{
    /// <summary>
    /// Parses the body anew on each access and throws when it is not JSON, so check the status
    /// first where an answer may be empty.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public string Error => Json.GetProperty("error").GetString()!;
}

internal sealed record Account(string PlayerId, string Name, string Token);

/// <summary>Calls the game-services API of one server with a chosen token.</summary>
internal sealed class Api(HttpClient client)
{
    /// <summary>
    /// The body goes out exactly as given, which lets a test send broken JSON. A null token sends
    /// no Authorization header. The answer is read in full before the response is disposed, so a
    /// Reply can outlive it.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token = null, string? body = null)
    {
        using var request = new HttpRequestMessage(method, "api/v1/" + path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await client.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>A request with headers as given, spelled exactly as they are (an Authorization value is sent unchecked).</summary>
    public async Task<Reply> SendWithHeadersAsync(HttpMethod method, string path, IEnumerable<(string Name, string Value)> headers, object? body = null)
    {
        using var request = new HttpRequestMessage(method, "api/v1/" + path);
        // Adding fails for names that belong to the content, such as Content-Type; the assertion
        // then shows the name instead of silently leaving the header out.
        foreach (var (name, value) in headers) Assert.True(request.Headers.TryAddWithoutValidation(name, value), name);
        if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body, JsonSerializerOptions.Web), Encoding.UTF8, "application/json");
        using var response = await client.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>
    /// Chosen for anonymous objects; a string argument binds to the overload above and is not
    /// serialised again.
    /// </summary>
    public Task<Reply> SendAsync(HttpMethod method, string path, string? token, object body) =>
        SendAsync(method, path, token, JsonSerializer.Serialize(body, JsonSerializerOptions.Web));

    public async Task<Account> CreateAccountAsync(string? name = null)
    {
        // Without a name the body is an empty object, and the account takes whatever name the
        // reply carries.
        var reply = await SendAsync(HttpMethod.Post, "accounts", null, name == null ? "{}" : JsonSerializer.Serialize(new { name }));
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        return AccountOf(reply);
    }

    public static Account AccountOf(Reply reply) => new(
        reply.Json.GetProperty("playerId").GetString()!, reply.Json.GetProperty("name").GetString()!, reply.Json.GetProperty("token").GetString()!);

    public async Task<Reply> CommitAsync(Account account, string save, string data, string description = "Saved at: now")
    {
        var reply = await SendAsync(HttpMethod.Put, $"players/{account.PlayerId}/saves/{save}", account.Token, new { description, data, playTimeMs = 0 });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply;
    }

    /// <summary>
    /// Returns the body as text without parsing it, so the data can be compared character by
    /// character with what was committed.
    /// </summary>
    public async Task<string> ReadAsync(Account account, string save)
    {
        var reply = await SendAsync(HttpMethod.Get, $"players/{account.PlayerId}/saves/{save}/data", account.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Body;
    }

    public async Task<JsonElement> OpenAsync(Account account, string save)
    {
        var reply = await SendAsync(HttpMethod.Post, $"players/{account.PlayerId}/saves/{save}/open", account.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json;
    }
}

/// <summary>A server on a fresh database, disposed together.</summary>
internal sealed class Stack(TestServer server, TestDatabase database) : IAsyncDisposable
{
    public TestServer Server { get; } = server;
    public TestDatabase Database { get; } = database;
    public Api Api { get; } = new(server.Client);

    public async ValueTask DisposeAsync()
    {
        // The server goes first: it may still hold the SQLite files or PostgreSQL connections that
        // removing the database would run into.
        await Server.DisposeAsync();
        await Database.DisposeAsync();
    }
}
