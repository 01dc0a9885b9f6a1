/*
 * Command-line entry of the package builder. Main parses the options, finds the key folder when
 * none is named, and hands everything to the pipeline made by PackPipeline.ForGame. The exit code
 * is 0 for success or help, 1 for a failed build and 2 for wrong usage.
 */
namespace PackBuilder;

public static class Program
{
    private const string Usage = "usage: PackBuilder --content DIR --out DIR [--platform Android] [--hash-names] [--keys DIR] [--file-server DIR] [--version N]";

    // The checkout holding the content: the nearest folder upwards with the solution file.
    private static string CheckoutRoot(string content)
    {
        // The search starts at the content folder itself and climbs to the drive root. Without a
        // solution file on the way, the content folder's parent is used.
        for (var dir = new DirectoryInfo(Path.GetFullPath(content)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                return dir.FullName;
        }
        return Path.GetDirectoryName(Path.GetFullPath(content))!;
    }

    public static int Main(string[] args)
    {
        string? content = null, output = null;
        var platform = "Android";
        var hashNames = false;
        string? keys = null, fileServer = null;
        var version = 1;
        for (var i = 0; i < args.Length; i++)
        {
            // An option that needs a value but stands last fails its "when" test and so ends in
            // the default case as unknown. A repeated option keeps its last value.
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--platform" when i + 1 < args.Length:
                    platform = args[++i];
                    break;
                case "--keys" when i + 1 < args.Length:
                    keys = args[++i];
                    break;
                case "--file-server" when i + 1 < args.Length:
                    fileServer = args[++i];
                    break;
                // Only plain digits above zero pass, so "0", "-1" and "+2" are refused as an
                // unknown option. The number matters only together with --file-server, since
                // ForGame hands it to the hot update step alone.
                case "--version" when i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0:
                    version = v;
                    i++;
                    break;
                case "--hash-names":
                    hashNames = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine("unknown option " + args[i] + "\n" + Usage);
                    return 2;
            }
        }
        if (content == null || output == null || string.IsNullOrWhiteSpace(platform))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // The module's signing key stays beside the content's checkout, never in the package.
            keys ??= ModuleSigningKey.DefaultFolder(CheckoutRoot(content));
            PackPipeline.ForGame(keys, fileServer, version).Run(new PackContext(content, output, platform, hashNames));
            return 0;
        }
        catch (Exception ex) when (ex is PackBuildException or IOException or InvalidDataException)
        {
            // Expected content and file faults become one line of text; an exception of another
            // type leaves Main unhandled.
            Console.Error.WriteLine("package build failed: " + ex.Message);
            return 1;
        }
    }
}
