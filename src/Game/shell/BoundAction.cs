namespace CinderMarrow.Game.Shell;

/// <summary>A key the player can bind.</summary>
public enum BoundAction { Hold, Pause, Mute }
