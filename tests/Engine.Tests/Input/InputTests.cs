/*
 * Checks the input state that game code polls, fed by injected events. Each test queues events
 * through ui.Sim, steps the host, and reads Input after each frame, because down, up and text
 * values last for a single frame. The repeat and shake tests also depend on elapsed time, so their
 * frame counts matter.
 */
using System.Numerics;
using QuorelCode.Engine.Tests.UI;

namespace QuorelCode.Engine.Tests.Inputs;

public class InputTests
{
    [Fact]
    public void Injected_keys_text_and_pointer_arrive_one_frame_at_a_time()
    {
        using var ui = new UiFixture();
        // This makes five frames: key down, key up, the whole text, pointer down, pointer up. The
        // steps below follow that order.
        ui.Sim.KeyPress(Key.A).TypeText("hé😀").PointerDown(new Vector2(10, 20)).PointerUp(new Vector2(10, 20));

        ui.Host.Step();
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKey(Key.A));
        ui.Host.Step();
        Assert.False(Input.GetKey(Key.A));
        Assert.True(Input.GetKeyUp(Key.A));
        // The text was queued behind the key and must not arrive early.
        Assert.Equal("", Input.inputString);
        ui.Host.Step();
        Assert.Equal("hé😀", Input.inputString);
        ui.Host.Step();
        Assert.Equal("", Input.inputString);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
        ui.Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        using var ui = new UiFixture();
        ui.Sim.KeyDown(Key.Backspace);
        var repeats = 0;
        for (var i = 0; i < 60; i++)
        {
            ui.Host.Step();
            repeats += Input.GetKeyRepeat(Key.Backspace) ? 1 : 0;
        }

        // One press, then repeats from 0.45 s at 0.04 s: about 14 in the remaining 0.55 s.
        Assert.InRange(repeats, 10, 16);
        ui.Sim.KeyUp(Key.Backspace);
        ui.Host.Step();
        Assert.False(Input.GetKeyRepeat(Key.Backspace));
    }

    [Fact]
    public void The_shake_key_swings_every_axis_past_2_5_g_both_ways_then_rests()
    {
        using var ui = new UiFixture();
        Assert.Equal(new Vector3(0, -1, 0), Input.acceleration);
        ui.Sim.KeyPress(Input.ShakeKey);
        // The extremes start the wrong way round, so the first sample replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 30; i++)
        {
            ui.Host.Step();
            min = Vector3.Min(min, Input.acceleration);
            max = Vector3.Max(max, Input.acceleration);
        }

        Assert.True(min.X < -2.5f && min.Y < -2.5f && min.Z < -2.5f, $"min {min}");
        Assert.True(max.X > 2.5f && max.Y > 2.5f && max.Z > 2.5f, $"max {max}");
        Assert.False(Input.IsShaking);
        Assert.Equal(new Vector3(0, -1, 0), Input.acceleration);

        // The injected shake plays the same curve, in real time whatever the time scale.
        Time.timeScale = 4;
        ui.Sim.Shake();
        // The shake is still running after 12 frames and over by 26. On scaled time 12 frames
        // would count as 48 and already be past its end.
        ui.Host.RunFrames(12);
        Assert.True(Input.IsShaking);
        ui.Host.RunFrames(14);
        Assert.False(Input.IsShaking);
    }
}
