namespace OrchardDash.Server.Storage;

/// <summary>Which store the "Database" setting names: a PostgreSQL connection string (it begins with "Host="), else a SQLite file.</summary>
public static class PlayerStores
{
    public static bool IsPostgres(string database)
    {
        ArgumentNullException.ThrowIfNull(database);
        return database.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The PostgreSQL store and its description for the log (without the password).</summary>
    public static (IPlayerStore Store, string Description) Postgres(string connectionString)
    {
        var store = new PostgresPlayerStore(connectionString);
        return (store, store.Description);
    }
}
