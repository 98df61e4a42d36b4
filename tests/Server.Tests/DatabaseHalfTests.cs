/*
 * Reads the connection string from the environment and either skips with a hint on how to set it,
 * or connects and asks the server for its version.
 */
using Npgsql;

namespace CinderMarrow.Server.Tests;

/// <summary>Whether the PostgreSQL half of the storage tests runs here: one line either way.</summary>
public class DatabaseHalfTests
{
    [SkippableFact]
    public async Task The_PostgreSQL_half_runs_against_the_database_CM_TEST_POSTGRES_names()
    {
        var connectionString = Environment.GetEnvironmentVariable(PostgresFixture.Variable);
        Skip.If(string.IsNullOrWhiteSpace(connectionString),
            $"PostgreSQL half left out: set {PostgresFixture.Variable} to an Npgsql connection string (.ci/run starts a server and sets it).");

        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT version()", connection);
        // Only the start is compared, as the rest of the text varies with the server's version and
        // build.
        Assert.StartsWith("PostgreSQL", (string?)await command.ExecuteScalarAsync());
    }
}
