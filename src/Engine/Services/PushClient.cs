using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Services;

/// <summary>
/// The desktop push client: it initialises with an app id and records the opened-notification handler
/// and the display mode. A desktop game has no push service, so nothing ever arrives.
/// </summary>
public sealed class PushClient
{
    private readonly Runtime _runtime;

    internal PushClient(Runtime runtime) => _runtime = runtime;

    public string? AppId { get; private set; }
    public bool Initialising { get; private set; }
    public bool Initialised { get; private set; }
    public Action<string>? OpenedHandler { get; private set; }
    public PushDisplay InFocusDisplaying { get; set; } = PushDisplay.InAppAlert;

    public PushClient StartInit(string appId)
    {
        AppId = appId;
        Initialising = true;
        return this;
    }

    public PushClient HandleNotificationOpened(Action<string> handler)
    {
        OpenedHandler = handler;
        return this;
    }

    public void EndInit()
    {
        if (!Initialising)
            return;
        Initialising = false;
        Initialised = true;
        _runtime.Log.Info("Push notifications set up (the desktop receives none).");
    }
}
