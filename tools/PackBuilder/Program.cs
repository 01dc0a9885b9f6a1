namespace PackBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("package build: nothing to build yet");
        return 0;
    }
}
