/*
 * Builds the node trees for the message modal and the loading overlay, and hands their parts to
 * the components that drive them. BuildModal makes one fading section with a backdrop and three
 * alternative cards, then wires the cards, texts and buttons into an ErrorModal. BuildLoading
 * makes a dimmed overlay whose Loading component fades it. Texts that vary start empty, to be
 * filled in when something is shown.
 */
using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>The message modal (large, small and question forms) and the loading overlay.</summary>
public static class ModalBuilder
{
    public static ErrorModal BuildModal(Lumawisp.Engine.Scene scene, Node canvas)
    {
        // With defaultOff the section starts at opacity 0 and closes itself in Awake, so the modal
        // is neither seen nor tapped until it is opened.
        var fade = UiFactory.Section<ScreenFade>(scene, "Modal", canvas, defaultOff: true);
        var backdrop = UiFactory.Panel(scene, "Backdrop", fade.Node, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.55f));
        UiFactory.Fill(backdrop.Node);
        // The backdrop takes the hits that miss a card, so they do not reach the controls under
        // the modal.
        backdrop.RaycastTarget = true;

        var large = UiFactory.Panel(scene, "LargeModal", fade.Node, new Vector2(0, 40), new Vector2(900, 640), Theme.Card, Theme.Radius);
        UiFactory.Centred(large.Node);
        var largeTitle = UiFactory.Text(scene, "Title", large.Node, new Vector2(0, 210), new Vector2(800, 90), "", Theme.TitleSize, bold: true);
        var largeText = UiFactory.Text(scene, "Text", large.Node, new Vector2(0, 20), new Vector2(780, 260), "", Theme.BodySize, color: Theme.TextDim);
        var button = UiFactory.TextButton(scene, "CloseModal", large.Node, new Vector2(0, -220), new Vector2(560, 140), "OK", Theme.Accent);

        var small = UiFactory.Panel(scene, "SmallModal", fade.Node, new Vector2(0, 0), new Vector2(760, 300), Theme.Card, Theme.Radius);
        UiFactory.Centred(small.Node);
        var smallTitle = UiFactory.Text(scene, "Title", small.Node, new Vector2(0, 60), new Vector2(700, 80), "", Theme.TitleSize, bold: true);
        var smallText = UiFactory.Text(scene, "Text", small.Node, new Vector2(0, -50), new Vector2(700, 80), "", Theme.BodySize, color: Theme.TextDim);
        // The three cards overlap in the middle of the same section, so only the large one starts
        // active.
        small.Node.SetActive(false);

        // Named for the action each time it asks (ErrorModal.OpenQuestion).
        var question = UiFactory.Panel(scene, "QuestionModal", fade.Node, new Vector2(0, 40), new Vector2(900, 600), Theme.Card, Theme.Radius);
        UiFactory.Centred(question.Node);
        var questionTitle = UiFactory.Text(scene, "Title", question.Node, new Vector2(0, 200), new Vector2(800, 90), "", Theme.TitleSize, bold: true);
        var questionText = UiFactory.Text(scene, "Text", question.Node, new Vector2(0, 20), new Vector2(780, 240), "", Theme.BodySize, color: Theme.TextDim);
        // Positions are centres: Cancel spans x from -390 to -30 and Confirm from 30 to 390, which
        // leaves a gap of 60 between them inside a card reaching from -450 to 450.
        var cancel = UiFactory.TextButton(scene, "Cancel", question.Node, new Vector2(-210, -200), new Vector2(360, 140), "Cancel", new Color(1, 1, 1, 0.14f));
        var confirm = UiFactory.TextButton(scene, "Confirm", question.Node, new Vector2(210, -200), new Vector2(360, 140), "", Theme.Danger);
        question.Node.SetActive(false);

        // The ErrorModal sits on its own node beside the fading section, not inside it. Both label
        // lookups rely on the child that UiFactory.TextButton names "Label"; renaming it there
        // would make them fail here.
        return scene.CreateNode("ErrorModal", canvas).AddComponent(new ErrorModal
        {
            screenFade = fade,
            sectionLarge = large.Node,
            largeTitle = largeTitle,
            largeDescription = largeText,
            buttonObject = button.Node,
            buttonLabel = button.Node.Find("Label")!.RequireComponent<UiText>(),
            sectionSmall = small.Node,
            smallTitle = smallTitle,
            smallDescription = smallText,
            sectionQuestion = question.Node,
            questionTitle = questionTitle,
            questionDescription = questionText,
            cancelButton = cancel,
            confirmButton = confirm,
            confirmLabel = confirm.Node.Find("Label")!.RequireComponent<UiText>(),
        });
    }

    public static Loading BuildLoading(Lumawisp.Engine.Scene scene, Node canvas)
    {
        var node = UiFactory.Fill(UiFactory.Rect(scene, "Loading", canvas, Vector2.Zero, Canvas.ReferenceSize));
        // Loading looks this group up on its own node in Awake. Without it, Loading would return
        // early and neither fade nor block input.
        node.AddComponent(new OpacityGroup { Alpha = 0 });
        var dim = UiFactory.Panel(scene, "Dim", node, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.6f));
        UiFactory.Fill(dim.Node);
        dim.RaycastTarget = true;
        var text = UiFactory.Text(scene, "Message", node, Vector2.Zero, new Vector2(900, 120), "", Theme.BodySize, bold: true);
        // The text is passed in with the new component because Loading's Awake already writes to
        // it.
        return node.AddComponent(new Loading { messageText = text });
    }
}
