/*
 * Tells the two supported engines apart; PostgresDatabase reports Postgres as its Provider.
 */
namespace Tavlo.Server.Data;

internal enum DatabaseProvider
{
    Sqlite,
    Postgres,
}
