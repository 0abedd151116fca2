using Zumbix.Cloud.Bench;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>One throwaway PostgreSQL cluster for every test of the collection; each harness gets a database of its own.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<TempPostgres> cluster = new(() => TempPostgres.Start(durable: false));

    // Started at first use, so a missing server fails each test with the reason rather than the whole run.
    public TempPostgres Cluster => cluster.Value;

    public Harness Harness()
    {
        var db = Cluster.CreateDatabase();
        return new Harness(db, () => Cluster.DropDatabase(db));
    }

    public void Dispose()
    {
        if (cluster.IsValueCreated) cluster.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL store";
}
