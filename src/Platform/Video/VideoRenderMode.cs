namespace CinderMarrow.Platform.Video;

/// <summary>Where the host shows the video: over the scene or behind it, fitted inside the screen.</summary>
public enum VideoRenderMode { CameraNearPlane, CameraFarPlane }
