namespace NeonFare.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Neon Fare");
        return 0;
    }
}
