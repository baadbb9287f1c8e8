using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Physics;

namespace BugTown.Engine.Tests;

public class PhysicsTests
{
    [Fact]
    public void Overlap_returns_hits_on_the_masked_layers_in_creation_order()
    {
        var scene = new Scene();
        Collider2D Add(string name, float x, int layer)
        {
            var e = scene.CreateEntity(name);
            e.LocalPosition = new Vector3(x, 0, 0);
            return e.Add(new Collider2D { Layer = layer, Size = new Vector2(1, 1) });
        }
        var far = Add("far", 5, 3);
        var b = Add("b", 1.2f, 3);
        var wall = Add("wall", 0.5f, 1);
        var a = Add("a", -1.2f, 3);
        scene.Begin();
        // Re-enabling keeps the creation order, not the enabling order.
        b.Entity.SetActive(false);
        b.Entity.SetActive(true);

        var hits = new List<Collider2D>();
        int n = scene.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.Of(3), hits);
        Assert.Equal(2, n);
        Assert.Equal(new[] { b, a }, hits);
        scene.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.Of(1, 3), hits);
        Assert.Equal(new[] { b, wall, a }, hits);
        Assert.DoesNotContain(far, hits);
    }

    [Fact]
    public void A_body_moves_by_its_velocity_at_each_fixed_step()
    {
        var scene = new Scene();
        var body = scene.CreateEntity("body").Add(new Rigidbody2D { Velocity = new Vector2(5, 0) });
        scene.Begin();
        scene.Frame(0.1f);
        Assert.Equal(0.5f, body.Entity.Position.X, 4);
        Assert.Equal(0f, body.Entity.Position.Y);
    }
}
