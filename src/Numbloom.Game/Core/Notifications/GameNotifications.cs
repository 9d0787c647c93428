using Numbloom.Engine;

namespace Numbloom.Game.Core.Notifications;

/// <summary>
/// The game's local notifications: the one channel, the text ids of each kind, and how a notification is filled.
/// Every delivery time is handed to the service in UTC.
/// </summary>
public static class GameNotifications
{
    public const string ChannelId = "default";
    public const string Icon = "icon_small";
    public const string Group = "default";

    public const string LifeTitle = "NOTIFICATION_LIFE_TITLE";
    public const string LifeMessage = "NOTIFICATION_LIFE_MESSAGE";
    public const string AwayTitle = "NOTIFICATION_AWAY_TITLE";
    public const string AwayMessage = "NOTIFICATION_AWAY_MESSAGE";
    public const string ReturnTitle = "NOTIFICATION_RETURN_TITLE";
    public const string ReturnMessage = "NOTIFICATION_RETURN_MESSAGE";
    public const string DailyGiftTitle = "NOTIFICATION_DAILYGIFT_TITLE";
    public const string DailyGiftMessage = "NOTIFICATION_DAILYGIFT_MESSAGE";

    /// <summary>Every text id the notifications use.</summary>
    public static readonly string[] TextIds =
        [LifeTitle, LifeMessage, AwayTitle, AwayMessage, ReturnTitle, ReturnMessage, DailyGiftTitle, DailyGiftMessage];

    /// <summary>Days after the last daily-gift claim at which a reminder is sent.</summary>
    public static readonly int[] DailyGiftDays = [2, 7, 14];

    /// <summary>The one channel every notification goes through.</summary>
    public static NotificationChannel CreateChannel() => new()
    {
        id = ChannelId,
        name = ChannelId,
        description = ChannelId,
        canShowBadge = true,
        enableLights = true,
        enableVibration = true,
        vibrationPattern = [1],
        highPriority = false,
        lockScreenPublic = true,
    };

    /// <summary>Registers the channel once per run, before the first use.</summary>
    public static void InitializeIfNeeded(ILocalNotificationService service)
    {
        if (!service.IsInitialized) service.Initialize([CreateChannel()]);
    }

    /// <summary>Fills a notification with its texts, its delivery time (made UTC), the icons, group and channel.</summary>
    public static void Fill(LocalNotification notification, string title, string body, DateTime fireTime)
    {
        notification.title = title;
        notification.body = body;
        notification.fireTime = ToUtc(fireTime);
        notification.smallIcon = Icon;
        notification.largeIcon = Icon;
        notification.group = Group;
        notification.channelId = ChannelId;
    }

    /// <summary>A time as UTC: a local time is converted, an unmarked one is taken as UTC already (the game clock's).</summary>
    public static DateTime ToUtc(DateTime time) =>
        time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
}
