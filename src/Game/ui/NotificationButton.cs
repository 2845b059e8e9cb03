/*
 * Passes a press of OK to the banner, preferring the Notification among its parents over the
 * registered one, and looks again if none was found earlier.
 */
namespace Motorworld.UI;

/// <summary>The banner's OK button.</summary>
public sealed class NotificationButton : PressableButton
{
    public Notification? notification;

    protected override void FindScreen() => notification = GetComponentInParent<Notification>() ?? Notification.getInstance(Engine);

    protected override void Act(string buttonName)
    {
        notification ??= GetComponentInParent<Notification>() ?? Notification.getInstance(Engine);
        if (buttonName == "OK") notification?.ok();
    }
}
