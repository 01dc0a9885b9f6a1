using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>File writes that create the missing parent folders first.</summary>
public static class FileHelper
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void CheckDirectory(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>Copies over the target through a temporary file beside it, so a crash leaves the old or the new file.</summary>
    public static void CopyReplacing(string source, string target)
    {
        var full = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = TempNameFor(full);
        try
        {
            File.Copy(source, temp, false);
            File.Move(temp, full, true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>The temporary name that atomic writes use beside a file: "&lt;file&gt;.tmp-&lt;pid&gt;-&lt;hex&gt;".</summary>
    public static string TempNameFor(string file) =>
        file + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        CheckDirectory(path);
        File.WriteAllBytes(path, bytes);
    }

    public static void WriteAllText(string path, string text)
    {
        CheckDirectory(path);
        File.WriteAllText(path, text, s_utf8NoBom);
    }

    public static void WriteAllLines(string path, IEnumerable<string> lines)
    {
        CheckDirectory(path);
        File.WriteAllLines(path, lines, s_utf8NoBom);
    }

    /// <summary>SHA-1 of the file as 40 lower-case hex digits, or "null" when there is no such file.</summary>
    public static string GetHashFromFile(string path)
    {
        if (!File.Exists(path))
            return "null";
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA1.HashData(stream));
    }
}
