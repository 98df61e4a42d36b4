namespace CinderMarrow.Platform.Audio;

/// <summary>The mixer's two groups of sources, each with its own volume.</summary>
public enum AudioBus { Effects, Music }
