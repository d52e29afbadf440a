using System.Diagnostics;
using QuorelCode.Engine;

namespace QuorelCode.Tests;

/// <summary>A step of a <see cref="Flow"/> failed; the message names the step.</summary>
public sealed class FlowStepException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A whole flow over a running engine host, written as named steps that run at once, in order: a step
/// that acts, a step that waits until a condition holds within a bound of the engine's clock, a step
/// that checks. A failing step says which one it was, so a broken flow reads like its script.
/// </summary>
internal sealed class Flow(EngineHost host)
{
    /// <summary>
    /// Wall seconds a wait allows at least, for work off the loop (a layout loading) that the virtual
    /// clock outruns; generous, as a machine busy with other test runs can take that long.
    /// </summary>
    public const double MinimumWallSeconds = 30;

    private int _step;

    public EngineHost Host => host;

    /// <summary>Acts.</summary>
    public Flow Do(string name, Action act) => Run("do", name, act);

    /// <summary>Steps the loop until the condition holds; fails when seconds of the unscaled clock passed first.</summary>
    public Flow WaitFor(string name, Func<bool> condition, double seconds = 10) => Run("wait for", name, () =>
    {
        var clock = Stopwatch.StartNew();
        var end = Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Time.UnscaledTime > end && clock.Elapsed.TotalSeconds > Math.Max(seconds, MinimumWallSeconds))
            {
                throw new TimeoutException($"not within {seconds} s");
            }

            host.Step();
        }
    });

    /// <summary>Lets seconds of the unscaled clock pass.</summary>
    public Flow Wait(double seconds) => Run("wait", $"{seconds} s", () => host.RunSeconds(seconds));

    /// <summary>Asserts.</summary>
    public Flow Check(string name, Action check) => Run("check", name, check);

    /// <summary>Taps the node's centre with the simulated finger and lets the tap through (two frames).</summary>
    public Flow Tap(string name, Func<Node?> find) => Run("tap", name, () =>
    {
        var node = find() ?? throw new InvalidOperationException("nothing to tap");
        Input.Simulator.Tap(node);
        host.RunUntil(() => Input.Simulator.IsIdle, 10);
        host.Step();
    });

    /// <summary>Presses a key (down one frame, up the next).</summary>
    public Flow Press(Key key) => Run("press", key.ToString(), () =>
    {
        Input.Simulator.KeyPress(key);
        host.RunUntil(() => Input.Simulator.IsIdle, 10);
        host.Step();
    });

    private Flow Run(string kind, string name, Action body)
    {
        _step++;
        try
        {
            body();
        }
        catch (Exception e) when (e is not FlowStepException)
        {
            throw new FlowStepException($"step {_step} ({kind} {name}) failed: {e.Message}", e);
        }

        return this;
    }
}
