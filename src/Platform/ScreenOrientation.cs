/*
 * Lists the screen orientations; a default, unset value is AutoRotation.
 */
namespace CinderMarrow.Platform;

public enum ScreenOrientation { AutoRotation, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }
