namespace Varn.App;

public static class AppMain
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("varn: not built yet");
        return 1;
    }
}
