/*
 * Runs the Orleans schema scripts twice under one held lock on a scratch PostgreSQL database, then
 * reads the resulting tables back through separate connections.
 */
using Kavrintol.Server.Sql;

namespace Kavrintol.Server.Tests.Cluster;

public sealed class OrleansSchemaTests
{
    [PostgresFact]
    public async Task The_scripts_run_once_on_an_empty_database_and_leave_every_query_the_providers_read()
    {
        await using var db = await ScratchDatabase.CreateAsync("schema");

        await using (var held = await OrleansSchema.LockAsync(db.ConnectionString))
        {
            Assert.Equal(OrleansSchema.Scripts.Select(s => s.Script), await OrleansSchema.EnsureAsync(held));
            // The result lists the scripts that ran, so a repeat on a prepared database must
            // return none.
            Assert.Empty(await OrleansSchema.EnsureAsync(held));
        }

        Assert.Equal(OrleansSchema.RequiredQueries.Count,
            (int)await db.ScalarAsync<long>("SELECT count(*) FROM OrleansQuery"));
        Assert.Equal("timestamp with time zone", await db.ScalarAsync<string>(
            "SELECT data_type FROM information_schema.columns WHERE table_name = 'orleansmembershiptable' AND column_name = 'iamalivetime'"));
    }
}
