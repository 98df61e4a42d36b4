namespace CinderMarrow.Server.GameServices;

/// <summary>A refused request: thrown by the checks, answered by the route group with its status and short reason.</summary>
internal sealed class Rejection(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}
