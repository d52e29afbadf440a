namespace QuorelCode.Engine;

/// <summary>
/// Calls <see cref="Tick"/> once a frame, in the late updates (after the frame's waits and tweens),
/// while its node is active: a per-frame check without an await, and its allocations, every frame.
/// </summary>
public sealed class FrameHook : Component
{
    public Action? Tick { get; set; }

    protected override void LateUpdate() => Tick?.Invoke();
}
