using System.Numerics;

namespace BugTown.Engine.Physics;

/// <summary>An axis-aligned box collider on one layer, centred on its entity's position plus an offset.</summary>
public sealed class Collider2D : Component
{
    public int Layer;
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    public Vector2 Centre
    {
        get
        {
            var p = Entity.Position;
            return new Vector2(p.X + Offset.X, p.Y + Offset.Y);
        }
    }

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);
}

/// <summary>A body whose velocity moves its entity at each fixed step. No gravity: the street is flat.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity;
    /// <summary>The body stays between these x positions (the ends of the street).</summary>
    public float MinX = float.NegativeInfinity, MaxX = float.PositiveInfinity;

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);
}

public static class LayerMask
{
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask |= 1 << l;
        return mask;
    }
}

public sealed class Physics2D
{
    readonly Scene scene;
    // Kept in creation order so that queries return hits in a stable order.
    readonly List<Collider2D> colliders = new();
    readonly List<Rigidbody2D> bodies = new();

    internal Physics2D(Scene scene) => this.scene = scene;

    internal void Register(Collider2D c) => InsertBySerial(colliders, c);
    internal void Unregister(Collider2D c) => colliders.Remove(c);
    internal void Register(Rigidbody2D b) => InsertBySerial(bodies, b);
    internal void Unregister(Rigidbody2D b) => bodies.Remove(b);

    static void InsertBySerial<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].serial > item.serial) i--;
        list.Insert(i, item);
    }

    /// <summary>Colliders on the masked layers that overlap the circle, in creation order, written into
    /// <paramref name="results"/> (cleared first). Returns the number of hits.</summary>
    public int OverlapCircle(Vector2 centre, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        float r2 = radius * radius;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0) continue;
            var box = c.Centre;
            var half = c.Size * 0.5f;
            float dx = Math.Max(Math.Abs(centre.X - box.X) - half.X, 0);
            float dy = Math.Max(Math.Abs(centre.Y - box.Y) - half.Y, 0);
            if (dx * dx + dy * dy <= r2) results.Add(c);
        }
        return results.Count;
    }

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Velocity == Vector2.Zero) continue;
            var e = b.Entity;
            var p = e.Position + new Vector3(b.Velocity * dt, 0);
            p.X = Math.Clamp(p.X, b.MinX, b.MaxX);
            e.Position = p;
        }
    }
}
