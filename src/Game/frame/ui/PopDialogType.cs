namespace QuorelCode.Game;

/// <summary>The four questions the quit dialog asks; passed boxed as its opening value.</summary>
public enum PopDialogType
{
    QuitApp = 0,
    Continue = 1,
    QuitGame = 2,
    ReplayGame = 3,
}
