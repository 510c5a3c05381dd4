using PatrolCity.Engine.Core;

namespace PatrolCity.App;

/// <summary>
/// Shows modal popups (one button) and dialogs (two buttons) as copies of their templates inside the
/// container, pausing the game while one is up. One popup is current at a time: a popup asked for while
/// another is current waits in a queue and shows when the current one is hidden, so every popup can be
/// closed and the game resumes only when none is left.
/// </summary>
public sealed class PopupsManager : Singleton<PopupsManager>
{
    private SceneObject? _container;
    private PopupView? _popupView;
    private DialogPopupView? _dialogPopupView;
    private readonly Queue<Request> _waiting = new();

    private sealed record Request(bool Dialog, string Text, string FirstButtonText, string? SecondButtonText, Action? FirstAction, Action? SecondAction, PopupHeading? Heading = null);

    /// <summary>Scene data: where popups go and their two templates (kept inactive).</summary>
    public void Configure(SceneObject container, PopupView popupView, DialogPopupView dialogPopupView)
    {
        _container = container;
        _popupView = popupView;
        _dialogPopupView = dialogPopupView;
    }

    public PopupView? CurrentPopup { get; private set; }

    public bool HasActivePopup => CurrentPopup is not null;

    /// <summary>Popups asked for while another is current, in the order asked.</summary>
    public int WaitingCount => _waiting.Count;

    /// <param name="heading">A title and an icon above the message, or none.</param>
    public void ShowPopupWithParams(string text, string buttonText, Action? onClick, PopupHeading? heading = null) =>
        Request_(new Request(false, text, buttonText, null, onClick, null, heading));

    public void ShowDialogPopupByParams(string text, string firstButtonText, string secondButtonText, Action? firstAction, Action secondAction) =>
        Request_(new Request(true, text, firstButtonText, secondButtonText, firstAction, secondAction));

    /// <summary>Closes the current popup; the next waiting one shows, or the game resumes.</summary>
    public void HidePopup()
    {
        if (CurrentPopup is not null)
            CurrentPopup.Owner.Destroy();
        CurrentPopup = null;
        if (_waiting.Count > 0)
        {
            Present(_waiting.Dequeue());
            return;
        }
        Runtime.Instances.Get<IGamePause>()?.ResumeGame();
    }

    public void OnShowPopup() => Runtime.Instances.Get<IGamePause>()?.PauseGame();

    private void Request_(Request request)
    {
        if (CurrentPopup is not null)
        {
            _waiting.Enqueue(request);
            return;
        }
        Present(request);
    }

    private void Present(Request r)
    {
        if (_container is null || _popupView is null || _dialogPopupView is null)
        {
            Runtime.Log.Error("Popups are not set up in this scene.");
            return;
        }
        var first = r.FirstAction ?? HidePopup;
        PopupView view;
        if (r.Dialog)
        {
            var dialog = Cloning.Instantiate(_dialogPopupView, _container);
            dialog.Show();
            dialog.SetTexts(r.Text, r.FirstButtonText);
            dialog.SetClickListener(first);
            dialog.SetSecondButtonText(r.SecondButtonText ?? "");
            dialog.SetSecondButtonClickListener(r.SecondAction ?? HidePopup);
            view = dialog;
        }
        else
        {
            view = Cloning.Instantiate(_popupView, _container);
            view.Show();
            view.SetTexts(r.Text, r.FirstButtonText);
            view.SetClickListener(first);
        }
        view.SetHeading(r.Heading);
        CurrentPopup = view;
        OnShowPopup();
    }
}
