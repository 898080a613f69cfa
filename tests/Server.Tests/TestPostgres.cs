using Mosswick.Server.Storage;
using Npgsql;

namespace Mosswick.Server.Tests;

/// <summary>
/// The throwaway PostgreSQL that .ci/run starts, named by MOSSWICK_TEST_POSTGRES. Without it the
/// PostgreSQL tests are skipped with a reason, except under CI, where they run and fail.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "MOSSWICK_TEST_POSTGRES";
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
    public static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static string SkipReason =>
        ConnectionString != null || UnderCi ? "" : $"PostgreSQL tests skipped: ${Variable} is not set (.ci/run starts a test cluster)";

    /// <summary>A store in a schema of its own, dropped again by the returned cleanup.</summary>
    public static async Task<(PostgresGameStore Store, string ConnectionString, Func<Task> Drop)> FreshStoreAsync()
    {
        var baseConnection = ConnectionString
            ?? throw new InvalidOperationException($"${Variable} is not set, and under CI PostgreSQL is required");
        var schema = "t_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(baseConnection))
        {
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        // Tests run side by side against one cluster: small pools keep them under its connection limit.
        var connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 10 }.ToString();
        var store = new PostgresGameStore(connection);
        return (store, connection, async () =>
        {
            await store.DisposeAsync();
            await using var admin = new NpgsqlConnection(baseConnection);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        );
    }
}

/// <summary>A test that needs the test PostgreSQL (see <see cref="TestPostgres"/>).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason.Length > 0) Skip = TestPostgres.SkipReason;
    }
}
