using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Rendering;

namespace BugTown.Engine.Tests;

public class ParticleTests
{
    static ParticleBurst Burst(out Scene scene)
    {
        scene = new Scene();
        var burst = scene.CreateEntity("burst").Add(new ParticleBurst());
        scene.Begin();
        return burst;
    }

    [Fact]
    public void A_full_pool_drops_the_newest_and_a_spent_one_is_reused()
    {
        var burst = Burst(out var scene);
        for (int i = 0; i < ParticleBurst.Capacity + 10; i++) burst.Emit(Vector2.Zero, Vector2.Zero, Color.White, 0.105f + i * 0.01f);
        Assert.Equal(ParticleBurst.Capacity, burst.Count);
        burst.Emit(Vector2.Zero, Vector2.Zero, Color.White, 0f); // no life, no particle
        Assert.Equal(ParticleBurst.Capacity, burst.Count);

        scene.Frame(0.2f); // the first ten are past their lives
        Assert.Equal(ParticleBurst.Capacity - 10, burst.Count);
        Assert.All(burst.Live.ToArray(), p => Assert.True(p.Age < p.Life));
        scene.Frame(1f);
        Assert.Equal(0, burst.Count);
        burst.Emit(Vector2.Zero, Vector2.One, Color.White, 1f);
        Assert.Equal(1, burst.Count);
    }

    [Fact]
    public void Particles_move_by_their_velocity_and_fall_by_the_gravity()
    {
        var burst = Burst(out var scene);
        burst.Gravity = 10f;
        burst.Emit(new Vector2(1, 2), new Vector2(4, 0), Color.White, 5f);
        for (int i = 0; i < 10; i++) scene.Frame(0.1f);
        var p = burst.Live[0];
        Assert.Equal(5f, p.Position.X, 3);
        Assert.True(p.Position.Y < 2f - 4f, $"fell only to {p.Position.Y}");
        Assert.Equal(-10f, p.Velocity.Y, 3);
    }
}
