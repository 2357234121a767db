namespace Varesh.Server.Data;

/// <summary>The database behind the stores: brought to this server's schema at start, its connections closed at stop.</summary>
public interface IDatabase
{
    /// <summary>Which engine and where, without any password, for the start-up line.</summary>
    string Description { get; }

    /// <summary>
    /// Creates what is missing and brings the schema to this server's version; refuses a schema
    /// newer than this server knows with <see cref="InvalidOperationException"/>.
    /// </summary>
    Task MigrateAsync(CancellationToken cancellation = default);

    /// <summary>Closes the idle pooled connections: at stop, and when the database was found away, so none that died with it is handed out again.</summary>
    void ClearPool();
}
