using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new HeadlessHost();
        host.Run(args.Length > 1 && args[0] == "--frames" ? int.Parse(args[1]) : 1);
        return 0;
    }
}
