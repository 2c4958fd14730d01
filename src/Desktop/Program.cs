namespace TrapDummy.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("TrapDummy: the desktop window is not yet playable.");
        return 0;
    }
}
