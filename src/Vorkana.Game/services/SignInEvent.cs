namespace Vorkana.Game.Services;

public enum SignInStatus { Unknown, Authenticated, Unauthenticated }

/// <summary>A change of the sign-in status; <see cref="Error"/> is set when signing in failed.</summary>
public sealed record SignInEvent(SignInStatus Status, GamePlayer? Player, string? Error = null);
