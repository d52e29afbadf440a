namespace QuorelCode.App;

/// <summary>Command line entry. (Filled in by the app module.)</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return 1;
    }
}
