/*
 * Names the orders that LevelStore.ListAsync turns into ORDER BY clauses.
 */
namespace Quellbrook.Server.Levels;

public enum LevelSort
{
    New,
    Played,
    Rated,
}
