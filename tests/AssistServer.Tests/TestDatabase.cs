using System.Reflection;
using System.Security.Cryptography;
using Npgsql;
using Xunit.Sdk;

namespace QuorelCode.AssistServer.Tests;

/// <summary>Where a test's server stores.</summary>
public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL cluster tools/run-tests.sh starts for the tests: its address in
/// ASSIST_TEST_POSTGRES (postgresql://USER@HOST:PORT/DB) and the password in
/// ASSIST_TEST_POSTGRES_PASSWORD. Each test works in a schema of its own, dropped afterwards.
/// </summary>
internal static class TestPostgres
{
    public const string AddressVariable = "ASSIST_TEST_POSTGRES";

    public const string PasswordVariable = "ASSIST_TEST_POSTGRES_PASSWORD";

    public static string? Address => Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } address ? address : null;

    public static string? Password => Environment.GetEnvironmentVariable(PasswordVariable);

    public static string SkipReason =>
        $"no PostgreSQL to test against: {AddressVariable} is not set (tools/run-tests.sh starts a throw-away cluster and sets it)";

    /// <summary>The cluster's database, with its password.</summary>
    public static NpgsqlConnectionStringBuilder Database()
    {
        string address = Address ?? throw new InvalidOperationException(SkipReason);
        if (!DatabaseTarget.TryParse(address, allowPassword: true, out DatabaseTarget target, out string problem) || !target.IsPostgres)
        {
            throw new InvalidOperationException($"{AddressVariable} is not a PostgreSQL address: {problem}");
        }
        var builder = new NpgsqlConnectionStringBuilder(target.Postgres!.ConnectionString);
        if (!string.IsNullOrEmpty(Password)) builder.Password = Password;
        return builder;
    }

    /// <summary>A new empty schema; the connection string (password included) whose tables live in it.</summary>
    public static async Task<string> CreateSchemaAsync(string schema)
    {
        NpgsqlConnectionStringBuilder database = Database();
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        database.SearchPath = schema;
        return database.ConnectionString;
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var connection = new NpgsqlConnection(Database().ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    public static string NewSchemaName() => "test_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
}

/// <summary>
/// A theory's rows for one store, each the rows of an optional static member of the test class with
/// the store put first; the PostgreSQL rows are skipped, saying why, when no cluster is given.
/// </summary>
public abstract class StoreDataAttribute(Store store, string? member) : DataAttribute
{
    public override string? Skip
    {
        get => store == Store.Postgres && TestPostgres.Address == null ? TestPostgres.SkipReason : base.Skip;
        set => base.Skip = value;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        if (member == null) return [[store]];
        const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        Type type = testMethod.DeclaringType!;
        object? rows = type.GetProperty(member, Static)?.GetValue(null) ?? type.GetMethod(member, Static, [])?.Invoke(null, null);
        if (rows is not IEnumerable<object?[]> data) throw new InvalidOperationException($"{type.Name}.{member} gives no theory rows");
        return data.Select(row => (object?[])[store, .. row]);
    }
}

/// <summary>Runs the theory on SQLite (with the rows of <c>member</c>, when named).</summary>
public sealed class OnSqliteAttribute(string? member = null) : StoreDataAttribute(Store.Sqlite, member);

/// <summary>Runs the theory on PostgreSQL (with the rows of <c>member</c>, when named).</summary>
public sealed class OnPostgresAttribute(string? member = null) : StoreDataAttribute(Store.Postgres, member);

/// <summary>A test that needs the PostgreSQL cluster; skipped, saying why, without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.Address == null) Skip = TestPostgres.SkipReason;
    }
}
