namespace CinderMarrow.Platform;

/// <summary>Where the last press came from: prompts show the glyphs of that device.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }
