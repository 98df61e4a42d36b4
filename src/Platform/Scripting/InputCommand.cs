using System.Text;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Scripting;

/// <summary>One line of an input script: what to do at which game time.</summary>
public sealed record InputCommand(double Seconds, InputCommandKind Kind, string Target, string Text, int LineNumber);
