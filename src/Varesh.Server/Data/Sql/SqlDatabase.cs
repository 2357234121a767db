using System.Data.Common;

namespace Varesh.Server.Data.Sql;

/// <summary>
/// What the stores need of a database engine beyond plain SQL: connections, a transaction that
/// holds the write lock, how a unique-key clash shows, and how e-mails compare. The statements
/// themselves are the same for every engine.
/// </summary>
public abstract class SqlDatabase : IDatabase
{
    public abstract string Description { get; }

    /// <summary>A condition on the column <c>email</c> against the parameter <c>@value</c>, ignoring letter case.</summary>
    public abstract string EmailMatches { get; }

    public abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellation = default);

    /// <summary>
    /// A connection for account work (accounts, codes, limit counts): an engine with a pool may
    /// keep these apart, so that a flood of sign-ins never holds the connections the product list needs.
    /// </summary>
    public virtual ValueTask<DbConnection> OpenAccountsConnectionAsync(CancellationToken cancellation = default) => OpenConnectionAsync(cancellation);

    /// <summary>A transaction that writers take one at a time, so a read in it stays true until it commits.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellation = default);

    public abstract bool IsUniqueViolation(DbException e);

    public abstract Task MigrateAsync(CancellationToken cancellation = default);

    public abstract void ClearPool();
}
