using System.Text.Json;
using System.Text.Json.Serialization;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Services;

/// <summary>
/// The player id and secret token this install signs in with, and whether it joined that player and has not yet
/// chosen whose progress to keep.
/// </summary>
internal sealed record DeviceCredentials(string PlayerId, string Token, bool LinkChoicePending = false)
{
    // The token is a secret: it never shows in a log line or an exception message.
    public override string ToString() => $"DeviceCredentials {{ PlayerId = {PlayerId} }}";
}

/// <summary>
/// The file in the data directory that keeps the device account: readable and writable by its owner only,
/// replaced in one step (temp file, flushed, renamed), so a crash leaves the old or the new account, never half.
/// </summary>
internal sealed partial class DeviceAccount(string path)
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>An account is an id and a token: anything larger is not one.</summary>
    private const int MaxBytes = 64 * 1024;

    public string Path { get; } = path;

    /// <summary>The stored account; null when there is none. Throws <see cref="DeviceAccountException"/> when the file cannot be used.</summary>
    public DeviceCredentials? Read()
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(Path, MaxBytes);
            if (bytes == null) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceAccountException($"the account file {Path} cannot be read ({e.Message})");
        }
        try
        {
            var stored = JsonSerializer.Deserialize(bytes, StoredJson.Default.Stored);
            if (stored is { PlayerId.Length: > 0, Token.Length: > 0 })
                return new DeviceCredentials(stored.PlayerId, stored.Token, stored.LinkChoicePending);
        }
        catch (JsonException)
        {
        }
        throw new DeviceAccountException($"the account file {Path} is not an account");
    }

    /// <summary>Replaces the stored account. Throws <see cref="DeviceAccountException"/> when it cannot be kept.</summary>
    public void Write(DeviceCredentials account)
    {
        var temp = $"{Path}.{Guid.NewGuid():N}.tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                // The creation mode passes through the umask; the mode is set exactly before the secret goes in.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
                JsonSerializer.Serialize(stream, new Stored(account.PlayerId, account.Token, account.LinkChoicePending), StoredJson.Default.Stored);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw new DeviceAccountException($"the account cannot be kept in {Path} ({e.Message})");
        }
    }

    private sealed record Stored(string PlayerId, string Token, bool LinkChoicePending = false);

    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;
}

internal sealed class DeviceAccountException(string message) : Exception(message);
