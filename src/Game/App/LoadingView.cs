/*
 * Shows loading text and progress through the two widgets handed to Bind, and appears or
 * disappears by switching its owner object's active state.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>A loading screen: a caption and a progress bar 0..1.</summary>
public class LoadingView : Component
{
    protected Text? _loadingText;
    protected Slider? _loadingProgbar;

    public void Bind(Text loadingText, Slider loadingProgbar)
    {
        _loadingText = loadingText;
        _loadingProgbar = loadingProgbar;
    }

    public bool IsVisible => Owner.ActiveSelf;
    /// <summary>
    /// Read back from the slider, with no copy kept here; 0 until Bind supplies one.
    /// </summary>
    public float Progress => _loadingProgbar?.Value ?? 0f;
    public string LoadingText => _loadingText?.Value ?? "";

    public virtual void Show() => Owner.SetActive(true);

    public virtual void Hide() => Owner.SetActive(false);

    public void SetLoadingText(string text)
    {
        // Before Bind the text is dropped, not kept for later.
        if (_loadingText is not null)
            _loadingText.Value = text;
    }

    public void SetLoadingProgress(float progress)
    {
        if (_loadingProgbar is not null)
            _loadingProgbar.Value = progress;
    }
}
