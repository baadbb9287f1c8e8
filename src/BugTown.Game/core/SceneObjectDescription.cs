namespace BugTown.Game.Core;

/// <summary>One catalogue entry: what the description panel shows for a town object in either state.</summary>
public sealed class SceneObjectDescription
{
    public readonly string objectName;
    public readonly string objectNameBug;
    public readonly string description;
    public readonly string descriptionBug;

    public SceneObjectDescription(string objectName, string objectNameBug, string description, string descriptionBug)
    {
        this.objectName = objectName;
        this.objectNameBug = objectNameBug;
        this.description = description;
        this.descriptionBug = descriptionBug;
    }
}
