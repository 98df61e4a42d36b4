namespace CinderMarrow.Desktop.Window;

/// <summary>What the last frame cost.</summary>
public readonly record struct FrameStats(long Frame, double FrameMilliseconds, int DrawCalls, long AllocatedBytes);
