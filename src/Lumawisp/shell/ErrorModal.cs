using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// The app's one message box, in a large form with a button or a small one without, and a question
/// form that asks before an action that loses work.
/// </summary>
public sealed class ErrorModal : Singleton<ErrorModal>
{
    public ScreenFade screenFade = null!;
    public Node sectionLarge = null!;
    public UiText largeTitle = null!;
    public UiText largeDescription = null!;
    public Node buttonObject = null!;

    /// <summary>The button's label: "OK" when it closes the modal, "Open settings" when it opens them.</summary>
    public UiText buttonLabel = null!;
    public Node sectionSmall = null!;
    public UiText smallTitle = null!;
    public UiText smallDescription = null!;
    public Node sectionQuestion = null!;
    public UiText questionTitle = null!;
    public UiText questionDescription = null!;
    public Button cancelButton = null!;
    public Button confirmButton = null!;
    public UiText confirmLabel = null!;

    public void OpenModal(string titleText, string bodyText, bool showButton, Action? action)
    {
        sectionQuestion.SetActive(false);
        sectionSmall.SetActive(!showButton);
        sectionLarge.SetActive(showButton);
        if (showButton) SetLargeModal(titleText, bodyText, true, action);
        else SetSmallModal(titleText, bodyText);
        screenFade.OpenScreen();
    }

    public void CloseModal()
    {
        screenFade.CloseScreen(false);
        Scene.App.SoundEffects.TickSound();
    }

    public void SetSmallModal(string titleText, string bodyText)
    {
        smallTitle.Text = titleText;
        smallDescription.Text = bodyText;
    }

    public void SetLargeModal(string titleText, string bodyText, bool showButton, Action? action)
    {
        largeTitle.Text = titleText;
        largeDescription.Text = bodyText;
        buttonObject.SetActive(showButton);
        if (!showButton) return;
        var click = buttonObject.RequireComponent<Button>().OnClick;
        click.RemoveAllListeners();
        click.AddListener(action ?? CloseModal);
        buttonLabel.Text = action == null ? "OK" : "Open settings";
    }

    /// <summary>
    /// Asks before <paramref name="confirmed"/>: "Cancel" and <paramref name="verb"/>, named after
    /// the action ("CancelDelete", "ConfirmDelete"). Cancel only closes; the verb closes and acts,
    /// and the action's own sound is the one heard.
    /// </summary>
    public void OpenQuestion(string titleText, string bodyText, string verb, Action confirmed)
    {
        sectionSmall.SetActive(false);
        sectionLarge.SetActive(false);
        sectionQuestion.SetActive(true);
        questionTitle.Text = titleText;
        questionDescription.Text = bodyText;
        confirmLabel.Text = verb;
        cancelButton.Node.Name = "Cancel" + verb;
        confirmButton.Node.Name = "Confirm" + verb;
        cancelButton.OnClick.RemoveAllListeners();
        cancelButton.OnClick.AddListener(CloseModal);
        confirmButton.OnClick.RemoveAllListeners();
        confirmButton.OnClick.AddListener(() =>
        {
            // Closed first: a failing action opens its own message, which must stay.
            screenFade.CloseScreen(false);
            confirmed();
        });
        screenFade.OpenScreen();
    }
}
