namespace QuorelCode.Game;

/// <summary>What the panel manager sees of an open panel.</summary>
public interface IPopDialog
{
    /// <summary>The panel node's name (its <see cref="UIName"/>).</summary>
    string Name { get; }

    /// <summary>Shows the panel for this opening, filled from value.</summary>
    Task popDialog(object? value);

    /// <summary>As <see cref="popDialog(object?)"/>, remembering a callback the panel calls with its int result.</summary>
    Task popDialog(object? value, Action<int>? callback);

    /// <summary>As <see cref="popDialog(object?)"/>, remembering a callback the panel calls when it closes with a result.</summary>
    Task popDialog(object? value, Action? callback);

    /// <summary>Takes the panel off the open list, plays its closing animation, hides it, then runs closeAction.</summary>
    Task CloseDialog(Action? closeAction = null);
}
