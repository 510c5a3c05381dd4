using PatrolCity.Engine.Timing;

namespace PatrolCity.App;

/// <summary>
/// Moves the player between the menu and the game behind a loading screen that shows the real progress
/// of the load. It lives in the start scene and survives every load, so its routine runs on across the
/// switch. After the game has loaded, an interstitial gets up to 3 seconds to show.
/// </summary>
public sealed class LoadingController : Singleton<LoadingController>
{
    public const float LOAD_READY_PERCENTAGE = 0.9f;
    public const string LOADING_TEXT = "LOADING...";
    public const float PRE_LOAD_WAIT_SECONDS = 1f;
    public const float INTERSTITIAL_WAIT_SECONDS = 3f;
    /// <summary>Real seconds the service record before a drive stays up at least, so that it can be read.</summary>
    public const float SERVICE_RECORD_SECONDS = 3.5f;
    /// <summary>
    /// Real seconds a drive runs behind the service record once its scene is live, wherever the record is
    /// held: its first frames are slow (shaders built, code compiled, the map's picture drawn), and the
    /// player should not see them stutter.
    /// </summary>
    public const float SETTLE_SECONDS = 0.5f;

    private LoadingView? _loadingView;
    private GameLoadingView? _gameLoadingView;
    private LoadingView? _currentLoadingView;
    private string _targetSceneName = "";
    private Action? _afterLoad;
    private Routine? _routine;
    private double _shownAt;

    public void Configure(LoadingView loadingView, GameLoadingView gameLoadingView)
    {
        _loadingView = loadingView;
        _gameLoadingView = gameLoadingView;
    }

    public bool IsGarageLoaded { get; set; }

    private float? _serviceRecordSeconds;

    /// <summary>Real seconds the service record stays up at least: the runtime's <see cref="Engine.Core.RuntimeOptions.LeastLoadingSeconds"/> unless set.</summary>
    public float ServiceRecordSeconds
    {
        get => _serviceRecordSeconds ?? Runtime.Options.LeastLoadingSeconds;
        set => _serviceRecordSeconds = value;
    }

    public bool IsLoading => _loadingView?.IsVisible == true || _gameLoadingView?.IsVisible == true;

    public bool IsGameLoading => _gameLoadingView?.IsVisible == true;

    public LoadingView? CurrentLoadingView => _currentLoadingView;

    /// <summary>The progress the scene load reported when the bar was last set (tests compare the two).</summary>
    internal float LastLoadProgress { get; private set; }

    protected override void Start()
    {
        if (Runtime.Instances.Take<StartUpRequest>()?.Scene == SceneNames.GAME)
            LoadGame();
        else
            LoadMenuAndGarage(false);
    }

    public void AddAfterLoadAction(Action afterLoad) => _afterLoad = afterLoad;

    public void LoadGame()
    {
        _currentLoadingView = _gameLoadingView;
        ChangeScene(SceneNames.GAME);
    }

    public void LoadMenuAndGarage(bool goToGarage)
    {
        _currentLoadingView = _loadingView;
        IsGarageLoaded = goToGarage;
        ChangeScene(SceneNames.MENU_AND_GARAGE);
    }

    /// <summary>Shows the current loading screen and loads the scene behind it. A second request while loading is ignored.</summary>
    public void ChangeScene(string sceneName)
    {
        if (_routine is { IsRunning: true })
        {
            Runtime.Log.Warning($"Scene '{sceneName}' asked for while '{_targetSceneName}' is loading; ignored.");
            return;
        }
        Tamsel.Instance?.MuteSounds();
        // A load asked for while the game is paused still runs: the next scene starts unpaused.
        Runtime.Clock.TimeScale = 1f;
        _targetSceneName = sceneName;
        _currentLoadingView?.Show();
        _shownAt = Runtime.Clock.UnscaledTime;
        _currentLoadingView?.SetLoadingText(LOADING_TEXT);
        _routine = StartRoutine(Load(sceneName));
    }

    private IEnumerator<object?> Load(string sceneName)
    {
        // Waits count real time, so a load finishes even if something pauses the game under it.
        yield return new WaitRealSeconds(PRE_LOAD_WAIT_SECONDS);
        var operation = Runtime.Scenes.LoadAsync(sceneName);
        if (operation is null)
        {
            _currentLoadingView?.Hide();
            Tamsel.Instance?.UnMuteSounds();
            yield break;
        }
        operation.AllowSceneActivation = false;
        while (true)
        {
            LastLoadProgress = operation.Progress;
            _currentLoadingView?.SetLoadingProgress(Math.Clamp(operation.Progress / LOAD_READY_PERCENTAGE, 0f, 1f));
            // The service record stays long enough to be read; the drive starts after it, not behind it.
            bool readLongEnough = !IsGameLoading || Runtime.Clock.UnscaledTime - _shownAt >= ServiceRecordSeconds;
            if (operation.Progress >= LOAD_READY_PERCENTAGE && readLongEnough)
            {
                operation.AllowSceneActivation = true;
                break;
            }
            yield return null;
        }
        while (Runtime.Scenes.Active.Name != _targetSceneName)
            yield return null;
        _currentLoadingView?.SetLoadingProgress(1f);
        if (IsGameLoading && ServiceRecordSeconds > 0f)
            yield return new WaitRealSeconds(SETTLE_SECONDS);

        var ads = Runtime.Instances.Get<IAdManager>();
        if (IsGameLoading && Tamsel.Instance?.IsConnectionAvailable == true && ads is not null)
        {
            ads.ShowInterstitial(useWaitScreen: false);
            float waited = 0f;
            while (true)
            {
                waited += Runtime.Clock.UnscaledDeltaTime;
                if (waited >= INTERSTITIAL_WAIT_SECONDS || ads.IsIntClosed)
                    break;
                yield return null;
            }
            if (!ads.IsIntClosed)
                ads.CancelInterstitial();
            ads.IsIntClosed = false;
        }

        _currentLoadingView?.Hide();
        _currentLoadingView?.SetLoadingProgress(0f);
        Tamsel.Instance?.UnMuteSounds();
        var after = _afterLoad;
        _afterLoad = null;
        after?.Invoke();
    }
}
