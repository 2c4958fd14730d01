/*
 * Gives three life stages in rising order, Created being the default.
 */
namespace TrapDummy.Engine;

internal enum LifeStage
{
    Created,
    Awake,
    Destroyed,
}
