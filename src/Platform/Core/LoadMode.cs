namespace CinderMarrow.Platform.Core;

public enum LoadMode
{
    /// <summary>Closes every open scene, then opens this one and makes it active.</summary>
    Single,
    /// <summary>Opens this scene beside the open ones; the active scene stays.</summary>
    Additive,
}
