namespace Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("tavix local server: no services yet");
        return 0;
    }
}
