namespace Tarmac.Game.Screens;

/// <summary>A listener to <see cref="UICentralisedProcessor.OnGameStateChanged"/>.</summary>
public delegate void GameState(eGameState state);
