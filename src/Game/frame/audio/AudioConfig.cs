namespace QuorelCode.Game;

#pragma warning disable IDE1006 // the sound names and play modes keep the names the game code uses

/// <summary>The names of the game's sounds; each is a clip under the asset label "sound".</summary>
public static class AudioConfig
{
    public const string GAME_BGM = "bgm";
    public const string BUTTON_CLICK = "click";

    /// <summary>Roll sounds are base names: a roll plays the name followed by 1 or 2.</summary>
    public const string ROLL_DICE_SHORT = "dice_short";
    public const string ROLL_DICE_MIDDLE = "dice_middle";
    public const string ROLL_DICE_LONG = "dice_long";
    public const string KILL_PEOPLE = "hit";
    public const string ENTER_SAFE = "safety";
    public const string ENTER_HOME = "home";
    public const string REMOVE = "remove";
    public const string START = "start";
    public const string JUMP = "jump";
    public const string CONGRATULATIONS = "congratulations";
    public const string ROLL_DICE_CPU = "roll_dice_cpu";
    public const string SmallGameCompleteCup = "sg_complete";
    public const string SmallGamePouring = "water";
    public const string SmallGameSuccess = "sg_levelcomplete";
    public const string ADD = "add";
    public const string MOVE = "move";

    /// <summary>Every name above, for preload checks.</summary>
    public static IReadOnlyList<string> AllNames { get; } =
    [
        GAME_BGM, BUTTON_CLICK, ROLL_DICE_SHORT, ROLL_DICE_MIDDLE, ROLL_DICE_LONG, KILL_PEOPLE, ENTER_SAFE, ENTER_HOME,
        REMOVE, START, JUMP, CONGRATULATIONS, ROLL_DICE_CPU, SmallGameCompleteCup, SmallGamePouring, SmallGameSuccess, ADD, MOVE,
    ];
}

/// <summary>How <see cref="AudioManager.Play"/> treats the music channel.</summary>
public enum AudioMode
{
    /// <summary>Restart the clip on the music channel, not looped.</summary>
    now = 0,

    /// <summary>Play unless that clip is already playing.</summary>
    always = 1,

    /// <summary>Fade over to the clip and loop it.</summary>
    loop = 2,
}
