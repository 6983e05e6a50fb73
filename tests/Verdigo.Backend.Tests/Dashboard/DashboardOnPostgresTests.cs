using Verdigo.Engine;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>The dashboard over PostgreSQL gives the figures it gives over SQLite, for the same play.</summary>
[Collection(PostgresCollection.Name)]
public sealed class DashboardOnPostgresTests(PostgresClusterFixture postgres)
{
    private const string TypeData = """
        {"time":"t1","data":{"bucket_tests":{"1":{"id":1,"name":"Forward speed"}},
         "bucket_test_buckets":{"1":{"id":1,"name":"Control","bucket_test":1},"2":{"id":2,"name":"Faster","bucket_test":1}}}}
        """;

    [PostgresFact]
    public async Task EveryFigure_IsTheSameAsOnSqlite()
    {
        await using var sqlite = await TestBackend.StartAsync(typeData: TypeData);
        await using var pg = await TestBackend.StartAsync(typeData: TypeData, postgres: postgres.Cluster.CreateDatabase());
        foreach (var backend in new[] { sqlite, pg })
        {
            await PlayedSet.SendAsync(backend);
            await DashboardClient.WaitForEventsAsync(backend, PlayedSet.Events);
        }

        foreach (var figure in new[] { "summary?range=all", "funnel?range=all", "buckets?range=all", "retention?range=all", "errors?range=all" })
        {
            var onSqlite = await DashboardClient.GetAsync(sqlite, figure);
            var onPostgres = await DashboardClient.GetAsync(pg, figure);
            Assert.Equal(Json.Serialize(Comparable(onSqlite)), Json.Serialize(Comparable(onPostgres)));
        }
    }

    /// <summary>A figure without the times of its range and its rows, which differ between two servers.</summary>
    private static object? Comparable(object? value) => value switch
    {
        OrderedDictionary<string, object?> o => new OrderedDictionary<string, object?>(
            o.Where(kv => !kv.Key.EndsWith("Seen", StringComparison.Ordinal) && kv.Key is not ("since" or "until" or "generated" or "now" or "ageDays"))
             .Select(kv => KeyValuePair.Create(kv.Key, Comparable(kv.Value)))),
        List<object?> list => list.Select(Comparable).ToList(),
        double d => Math.Round(d, 9),
        _ => value,
    };
}
