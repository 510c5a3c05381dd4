/*
 * On start, passes AppId to the runtime's push service, registers the opened-notification callback
 * before ending the init chain, then sets the in-focus display. AppId is read only then, so set it
 * earlier.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Services;

namespace PatrolCity.Ads;

/// <summary>Starts the push-notification client with the game's app id (a setting).</summary>
public sealed class OneSignalManager : Component
{
    public string AppId = "00000000-0000-0000-0000-000000000000";

    protected override void Start()
    {
        var push = Runtime.Services.Push;
        push.StartInit(AppId)
            .HandleNotificationOpened(HandleNotificationOpened)
            .EndInit();
        push.InFocusDisplaying = PushDisplay.Notification;
    }

    private static void HandleNotificationOpened(string notification)
    {
    }
}
