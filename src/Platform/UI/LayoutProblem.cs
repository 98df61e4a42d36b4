using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>One thing wrong with what is on screen: the control or label (by its path of names) and the rule it breaks.</summary>
public readonly record struct LayoutProblem(string Element, string Rule)
{
    public override string ToString() => $"{Element}: {Rule}";
}
