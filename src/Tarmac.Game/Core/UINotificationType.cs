namespace Tarmac.Game.Core;

/// <summary>What an <see cref="ControlSystem.UpdateUI"/> notification is about.</summary>
public enum UINotificationType
{
    ScoringContentsChanged = 0,
    TotalCoinsValueChanged = 1,
    HighScore = 2,
    Levelup = 3,
    Objective = 4,
    Error = 5,
    InsufficientBalance = 6,
}
