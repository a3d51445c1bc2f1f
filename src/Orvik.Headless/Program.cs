namespace Orvik.Headless;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The scenario runner is being built.");
        return 0;
    }
}
