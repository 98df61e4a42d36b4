namespace CinderMarrow.Server.GameServices;

/// <summary>
/// One kept version of a saved game. <see cref="Kept"/>: a copy kept aside, never the saved game's state;
/// <see cref="Current"/>: the version the saved game holds now.
/// </summary>
public sealed record SaveVersion(long VersionId, string Description, long WrittenAtMs, string DeviceId, string DeviceName,
    bool Kept, bool Current, byte[] Data);
