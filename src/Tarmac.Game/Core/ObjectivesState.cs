/*
 * Gives an objective's stage as the number kept in its record, so renumbering would misread saved
 * progress.
 */
namespace Tarmac.Game.Core;

public enum ObjectivesState
{
    YetToStart = 0,
    InProgress = 1,
    Finished = 2,
}
