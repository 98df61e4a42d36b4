using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Animation;

/// <summary>An object shown while a parameter has a value.</summary>
public readonly record struct AnimatorBinding(string Parameter, SceneObject Target, bool ShowWhen);
