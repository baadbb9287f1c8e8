using System.Numerics;

namespace BugTown.Engine.Input;

/// <summary>The move action: the walk actions and the stick folded into one 2D value; listeners hear every change.</summary>
public sealed class MoveAction
{
    const float Deadzone = 0.25f;
    readonly InputState input;
    readonly ActionMap actions;

    public Vector2 Value { get; private set; }
    /// <summary>A walk asked for by pointing (the mouse held on the street), -1..1; keys and pad win over it.</summary>
    public float PointerX { get; set; }
    /// <summary>When false the action reads as zero (a screen is holding the keys for itself).</summary>
    public bool Enabled { get; set; } = true;
    public event Action<Vector2>? Changed;

    internal MoveAction(InputState input, ActionMap actions)
    {
        this.input = input;
        this.actions = actions;
    }

    internal void Evaluate()
    {
        Vector2 v = Vector2.Zero;
        if (Enabled)
        {
            float x = 0;
            if (actions.WalkLeft.Down) x -= 1;
            if (actions.WalkRight.Down) x += 1;
            if (x == 0 && MathF.Abs(input.LeftStick.X) >= Deadzone) x = Math.Clamp(input.LeftStick.X, -1, 1);
            if (x == 0) x = Math.Clamp(PointerX, -1, 1);
            v = new Vector2(x, 0);
        }
        if (v == Value) return;
        Value = v;
        Changed?.Invoke(v);
    }
}
