/*
 * Ties one transaction to its connection and to the owner's write gate. Commands made through the
 * scope join the transaction, and Dispose rolls back unless Commit succeeded. The gate must
 * already be held when a scope is created, since Dispose releases it.
 */
using System.Data.Common;

namespace Tavlo.Server.Data;

/// <summary>A write transaction that holds the write gate until it is disposed.</summary>
internal sealed class WriteScope : IDisposable
{
    private readonly Database owner;
    private readonly PooledConnection lease;
    private readonly bool ownsLease;
    private bool finished;
    private bool disposed;

    public WriteScope(Database owner, PooledConnection lease, DbTransaction transaction, bool ownsLease)
    {
        this.owner = owner;
        this.lease = lease;
        this.ownsLease = ownsLease;
        Transaction = transaction;
    }

    public DbTransaction Transaction { get; }

    public DbCommand Command(string sql) => lease.Command(sql, Transaction);

    public DbCommand Hot(string sql, params string[] parameterNames) => lease.Hot(sql, Transaction, parameterNames);

    public void Commit()
    {
        if (finished)
            return;
        Transaction.Commit();
        // Counted only after the commit succeeded, because DurableAsync takes this count as what
        // its log sync covers.
        owner.NoteCommit();
        finished = true;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        // Set first, so a second call cannot release the gate twice.
        disposed = true;
        try
        {
            if (!finished)
                Transaction.Rollback();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            // A connection that broke mid-transaction, or a commit the database refused, has rolled back already.
        }
        finally
        {
            Transaction.Dispose();
            if (ownsLease)
                lease.Dispose();
            // Released last, so the next writer starts only after this transaction has ended.
            owner.ReleaseWriteGate();
        }
    }
}
