namespace Vorkana.Game.Platform;

/// <summary>Whether the player lets the game send reminders, as the notification service holds it.</summary>
public enum NotificationPermission { NotDetermined, Denied, Authorized, Provisional }
