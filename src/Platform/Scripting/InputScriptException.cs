/*
 * Stops InputScript.Parse at the first malformed line, keeping its 1-based number.
 */
using System.Text;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Scripting;

/// <summary>A malformed input script line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(int lineNumber, string message) : base($"line {lineNumber}: {message}") =>
        LineNumber = lineNumber;

    public int LineNumber { get; }
}
