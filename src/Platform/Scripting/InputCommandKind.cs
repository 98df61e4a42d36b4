/*
 * Tells InputScriptPlayer.Apply which input to feed for a parsed script command.
 */
using System.Text;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Scripting;

public enum InputCommandKind { Down, Up, Tap, Click, Key, Text }
