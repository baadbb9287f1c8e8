/*
 * Fills the two inspection panels, one for town objects and one for townspeople, and returns
 * control to the player when either closes. SetDescription stores what is being inspected and
 * writes its texts; Retell runs it again on the stored subject while the panel is active. Pressing
 * fix or inject changes the object's bug state and closes the panel. Both panels' HideDescription
 * ends in PanelControl.HandBack, which leaves deactivating the panel to its caller.
 */
using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>The information panel of a town object: its name and description in its current state, fix and inject.</summary>
public sealed class DescriptionUI : Component, IRetold
{
    public Label? objectNameText;
    public Label? objectDescriptionText;
    public Button? fixBugButton;
    public Button? injectBugButton;
    InteractiveObject? currentObject;
    // Why each button cannot be pressed now, said when the player presses it anyway.
    string fixRefusal = "", injectRefusal = "";

    public InteractiveObject? CurrentObject => currentObject;

    protected override void Awake()
    {
        // The lambda reads the field when the press happens, so it shows the reason set by the
        // latest SetDescription.
        if (fixBugButton is not null) fixBugButton.Refused += () => InGameUI.Instance?.ShowNotice(fixRefusal);
        if (injectBugButton is not null) injectBugButton.Refused += () => InGameUI.Instance?.ShowNotice(injectRefusal);
    }

    public void SetDescription(InteractiveObject sceneObject)
    {
        currentObject = sceneObject;
        var game = MainGameManager.Instance;
        if (game is null) return;
        var entry = game.ObjectsDictionary[sceneObject.objectId];
        bool bugged = sceneObject.hasBug;
        if (objectNameText is not null) objectNameText.Text = bugged ? entry.objectNameBug : entry.objectName;
        if (objectDescriptionText is not null) objectDescriptionText.Text = bugged ? entry.descriptionBug : entry.description;
        if (fixBugButton is not null) fixBugButton.Interactable = bugged && game.CanFix;
        if (injectBugButton is not null) injectBugButton.Interactable = !bugged && game.CanInject;
        // Each reason matters only while its button is disabled. For a bugged object with CanFix
        // false, fix answers NestsFull and inject answers AlreadyBugged.
        fixRefusal = !bugged ? UiTexts.NothingToFix : UiTexts.NestsFull;
        injectRefusal = bugged ? UiTexts.AlreadyBugged : UiTexts.NoTokens;
    }

    public void Retell()
    {
        // The subject stays stored after closing, so the active check is what keeps a closed panel
        // from being refilled.
        if (Entity.ActiveInHierarchy && currentObject is not null) SetDescription(currentObject);
    }

    public void OnFixBugButton() => Apply(false);
    public void OnInjectBugButton() => Apply(true);

    void Apply(bool inject)
    {
        if (currentObject is null) return;
        // The state changes before HideDescription, so ShowInteractionUI runs on the object in its
        // new state.
        currentObject.ToggleBugState(inject);
        Entity.SetActive(false);
        HideDescription();
    }

    /// <summary>Hands control back to the player; the panel's close control deactivates the panel first.</summary>
    public void HideDescription() => PanelControl.HandBack(Scene, currentObject);
}

/// <summary>The information panel of a townsperson: a name and one line.</summary>
public sealed class DialogUI : Component, IRetold
{
    public Label? objectNameText;
    public Label? objectDescriptionText;
    NPC? currentObject;

    public void SetDescription(NPC npc)
    {
        currentObject = npc;
        if (objectNameText is not null) objectNameText.Text = npc.NPCname;
        if (objectDescriptionText is not null) objectDescriptionText.Text = npc.dialog;
    }

    public void Retell()
    {
        if (Entity.ActiveInHierarchy && currentObject is not null) SetDescription(currentObject);
    }

    public void HideDescription() => PanelControl.HandBack(Scene, currentObject);
}

static class PanelControl
{
    public static void HandBack(Scene scene, InteractiveObject? inspected)
    {
        AudioManager.Instance?.Play(SoundCue.PanelClose);
        inspected?.ShowInteractionUI();
        var character = scene.Find("character")?.Get<Character>();
        // Without a Character on the entity named "character", the sound and the interaction UI
        // call have already happened, but movement is not enabled here.
        if (character is null) return;
        character.SetIsThink(false);
        InputController.EnableMovement();
    }
}
