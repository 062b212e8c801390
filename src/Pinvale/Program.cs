namespace Pinvale;

internal static class Program
{
    private static int Main(string[] args)
    {
        System.Console.WriteLine("Pinvale");
        return 0;
    }
}
