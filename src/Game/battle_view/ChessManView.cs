using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// One token on screen: marked when it may move, tapped to choose it, walks cell by cell, hops out
/// of its yard and runs home after a capture. The judge and the seat controllers drive it.
/// </summary>
#pragma warning disable IDE1006 // field names the battle code shares
public sealed class ChessManView : Component
{
    /// <summary>The cells of a walk of the given steps (the board set-up's path lookup).</summary>
    public Func<string, int, int, Tile[]?>? WalkFunc;

    /// <summary>Run after a walk with its last cell; the seat controllers hand in the judge's landing step.</summary>
    public Func<string, int, Tile, Task>? WalkFinishedFunc;

    /// <summary>Run when the user taps a marked token.</summary>
    public Func<string, int, Task>? OnChessmanSelected;

    public string ChessmanAnimationType = "checker01";

    /// <summary>The token's place in its yard, world space.</summary>
    public Vector3 OriginalHomePos;

    public string OwnerId = "";
    public int ChessId;

    /// <summary>Cells of the coming walk (the dice value while marked, 0 otherwise).</summary>
    public int Step;

    /// <summary>Touch box size while marked.</summary>
    public Vector2 BoxSize;

    public Color ChessmanColor = Color.White;

    /// <summary>The token's full scale (1 = its native size in canvas units).</summary>
    public float ScaleValue = 1f;

    /// <summary>Coins found where the token stopped (-1: none) and that cell's map index.</summary>
    public int StepOnCoin = -1;
    public int NowMapPosIndex;

    /// <summary>The coming walk ends on another seat's token or at home: show the landing hint along the path.</summary>
    public bool CanStepDestination;
    public List<int> ToStepDestinationPath = new();

    /// <summary>Marked as movable for this roll.</summary>
    public bool Prepared { get; set; }

    /// <summary>Turns the touch box on (at <see cref="BoxSize"/>) or off (zero size).</summary>
    public void SetTouchEnabled(bool enabled) => throw new NotImplementedException();

    /// <summary>Stops the token's running tweens and animations (not its walk task).</summary>
    public void StopAnimations() => throw new NotImplementedException();

    /// <summary>Over 0.2 s scales to ScaleValue x scaleValue and moves to the board-local position.</summary>
    public void DoSqueeze(float scaleValue, Vector3 localNewPos) => throw new NotImplementedException();

    public Task Walk() => throw new NotImplementedException();

    public Task WalkToBirthPos() => throw new NotImplementedException();

    public Task WalkToHome(List<Tile> path) => throw new NotImplementedException();

    public Task PlayWalkAnimation(Tile[] path) => throw new NotImplementedException();
}
#pragma warning restore IDE1006
