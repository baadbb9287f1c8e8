namespace BugTown.Game.UI;

/// <summary>
/// Lays a screen out for the text size the player chose (<see cref="PrefKeys.TextSize"/>), each time the screen is
/// shown: the screen's builder says what changes (the body text's size, the boxes and the pages that follow from it).
/// Put on the screen before the components that fill it, so they fill it at the size it is shown at.
/// </summary>
public sealed class TextSizeLayout : Component
{
    public Action<bool>? apply;
    bool? applied;

    public bool Large => applied == true;

    protected override void OnEnable() => Apply(TextSizes.IsLarge(Host.Preferences));

    public void Apply(bool large)
    {
        if (applied == large) return;
        applied = large;
        apply?.Invoke(large);
    }
}
