namespace Quorvane.Bench.Hello;

/// <summary>A bare .NET start: the floor the client's start is measured against.</summary>
public static class Program
{
    public static int Main()
    {
        Console.WriteLine("hello");
        return 0;
    }
}
