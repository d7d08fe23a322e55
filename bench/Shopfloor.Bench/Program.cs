namespace Shopfloor.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Shopfloor benchmarks: none yet.");
        return 0;
    }
}
