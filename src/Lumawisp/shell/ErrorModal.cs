using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>The app's one message box, in a large form with a button or a small one without.</summary>
public sealed class ErrorModal : Singleton<ErrorModal>
{
    public ScreenFade screenFade = null!;
    public Node sectionLarge = null!;
    public UiText largeTitle = null!;
    public UiText largeDescription = null!;
    public Node buttonObject = null!;

    /// <summary>The button's label: "OK" when it closes the modal, "Open settings" when it opens them.</summary>
    public UiText? buttonLabel;
    public Node sectionSmall = null!;
    public UiText smallTitle = null!;
    public UiText smallDescription = null!;

    public void OpenModal(string titleText, string bodyText, bool showButton, Action? action)
    {
        sectionSmall.SetActive(!showButton);
        sectionLarge.SetActive(showButton);
        if (showButton) SetLargeModal(titleText, bodyText, true, action);
        else SetSmallModal(titleText, bodyText);
        screenFade.OpenScreen();
    }

    public void CloseModal()
    {
        screenFade.CloseScreen(false);
        SoundEffects.Instance?.TickSound();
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
        if (buttonLabel != null) buttonLabel.Text = action == null ? "OK" : "Open settings";
    }
}
