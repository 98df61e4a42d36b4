namespace CinderMarrow.Server.GameServices;

/// <summary>What an attack leaves in the log: refusals counted per kind and minute, never a token or a code.</summary>
public enum Refusal { FailedSignIn, RefusedJoin, RateLimited }
