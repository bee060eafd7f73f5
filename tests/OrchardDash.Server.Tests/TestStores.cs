using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace OrchardDash.Server.Tests;

/// <summary>The stores the server's tests run on.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL the tests use: the connection string in ORCHARD_TEST_POSTGRES (tools/test-postgres.sh
/// starts a throwaway cluster and sets it). Each server under test gets a schema of its own, so
/// tests never see one another's players.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "ORCHARD_TEST_POSTGRES";

    public const string SkipReason = "no PostgreSQL to test on: set " + Variable + " to a connection string (tools/test-postgres.sh starts one)";

    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>Makes a fresh schema and returns a connection string whose tables go there.</summary>
    public static async Task<string> NewSchemaAsync()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        var schema = "od_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
    }

    /// <summary>Drops the schema a connection string of <see cref="NewSchemaAsync"/> names.</summary>
    public static async Task DropSchemaAsync(string connectionString)
    {
        var schema = new NpgsqlConnectionStringBuilder(connectionString).SearchPath;
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>Marks a test class whose tests run on PostgreSQL: its <see cref="StoreFactAttribute"/> tests skip when there is none.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OnPostgresAttribute : Attribute;

/// <summary>A test of a store-parameterised class: skipped, with the reason, on a PostgreSQL class when no PostgreSQL is set.</summary>
[XunitTestCaseDiscoverer("OrchardDash.Server.Tests.StoreFactDiscoverer", StoreFactDiscoverer.Assembly)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    // This file is compiled into the end-to-end tests too.
#if END_TO_END_TESTS
    public const string Assembly = "OrchardDash.EndToEnd.Tests";
#else
    public const string Assembly = "OrchardDash.Server.Tests";
#endif

    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        ArgumentNullException.ThrowIfNull(testMethod);
        var onPostgres = testMethod.TestClass.Class.GetCustomAttributes(typeof(OnPostgresAttribute)).Any();
        return onPostgres && TestPostgres.ConnectionString is null
            ? new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, TestPostgres.SkipReason)
            : base.CreateTestCase(discoveryOptions, testMethod, factAttribute);
    }
}

/// <summary>A table of cases of a store-parameterised class: skipped as one, with the reason, on a PostgreSQL class when no PostgreSQL is set.</summary>
[XunitTestCaseDiscoverer("OrchardDash.Server.Tests.StoreTheoryDiscoverer", StoreFactDiscoverer.Assembly)]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        ArgumentNullException.ThrowIfNull(testMethod);
        var onPostgres = testMethod.TestClass.Class.GetCustomAttributes(typeof(OnPostgresAttribute)).Any();
        return onPostgres && TestPostgres.ConnectionString is null
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, TestPostgres.SkipReason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
    }
}
