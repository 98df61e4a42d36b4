namespace CinderMarrow.Game.Boot;

/// <summary>The start amounts of a new savegame, from the remote settings.</summary>
public readonly record struct StartAmounts(int LifeMax, int Lives, int Gold, int Smaragds);
