using System.Numerics;

namespace BugTown.Engine;

/// <summary>A scene object: a name, an active flag, a place in the hierarchy, a position and its components.</summary>
public sealed class Entity
{
    readonly List<Entity> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    public string Name { get; set; }
    public Scene Scene { get; }
    public Entity? Parent { get; private set; }
    public IReadOnlyList<Entity> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Position relative to the parent's origin. For UI entities the units are UI units, y up.</summary>
    public Vector3 LocalPosition;

    internal Entity(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    /// <summary>World position. A parent with a <see cref="UI.UIRect"/> places its children from its rectangle's lower-left corner.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.ChildOrigin + LocalPosition;
        set => LocalPosition = Parent is null ? value : value - Parent.ChildOrigin;
    }

    internal Vector3 ChildOrigin
    {
        get
        {
            var p = Position;
            var rect = Get<UI.UIRect>();
            if (rect is null) return p;
            return new Vector3(p.X - rect.Pivot.X * rect.Size.X, p.Y - rect.Pivot.Y * rect.Size.Y, p.Z);
        }
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        Scene.AssertMutable();
        if (component.Entity is not null) throw new InvalidOperationException("component already belongs to an entity");
        component.Entity = this;
        component.serial = Scene.NextSerial();
        components.Add(component);
        Scene.StructureChanged();
        if (ActiveInHierarchy && Scene.Begun)
        {
            Scene.Awaken(component);
            Scene.Enable(component);
        }
        return component;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    /// <summary>The first component of type T on this entity or below it, in tree order.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this entity and below it, in tree order.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
        for (int i = 0; i < children.Count; i++)
            children[i].GetAllInChildren(results, includeInactive);
    }

    /// <summary>A descendant by name (depth first), including inactive ones.</summary>
    public Entity? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        Scene.AssertMutable();
        activeSelf = value;
        Scene.RefreshActive(this);
    }

    /// <summary>Moves this entity under a new parent, keeping its local position (UI layouts) or its world position.</summary>
    public void SetParent(Entity? parent, bool keepWorldPosition = false)
    {
        Scene.AssertMutable();
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an entity cannot be its own ancestor");
        var world = Position;
        Detach();
        if (parent is null) Scene.AddRoot(this);
        else { parent.children.Add(this); Parent = parent; Scene.StructureChanged(); }
        if (keepWorldPosition) Position = world;
        Scene.RefreshActive(this);
    }

    internal void Detach()
    {
        // The layouts it leaves arrange without it.
        UI.Layout.Changed(Parent);
        if (Parent is not null) { Parent.children.Remove(this); Parent = null; Scene.StructureChanged(); }
        else Scene.RemoveRoot(this);
    }

    internal void AttachChild(Entity child)
    {
        children.Add(child);
        child.Parent = this;
        Scene.StructureChanged();
    }

    /// <summary>Takes the entity out of the hierarchy at once (it stops counting as a child and is disabled);
    /// its OnDestroy runs at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal bool ParentActive => Parent is null ? true : Parent.ActiveInHierarchy;
    internal void SetActiveInHierarchy(bool value)
    {
        if (ActiveInHierarchy == value) return;
        ActiveInHierarchy = value;
        Scene.StructureChanged();
    }
    internal List<Component> ComponentList => components;
    internal List<Entity> ChildList => children;
    internal bool RawActiveSelf { get => activeSelf; set => activeSelf = value; }

    public override string ToString() => Name;
}
