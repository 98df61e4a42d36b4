namespace CinderMarrow.Platform;

/// <summary>Buttons of a gamepad in the common layout (A at the bottom of the four face buttons).</summary>
public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, LeftTrigger, RightTrigger, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
