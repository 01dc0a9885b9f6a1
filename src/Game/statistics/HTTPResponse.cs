using System.Text;
using Engine;

namespace Game.Host;

/// <summary>The answer of one <see cref="HTTPRequest"/>: status, body bytes or an error text.</summary>
public class HTTPResponse
{
    public int statusCode;
    public byte[]? responseBytes;
    public string? error;

    public HTTPResponse(int statusCode, byte[]? responseBytes, string? error)
    {
        this.statusCode = statusCode;
        this.responseBytes = responseBytes;
        this.error = error;
    }

    public int StatusCode => statusCode;

    public string? Error => error;

    public string? GetResponseText() => responseBytes == null ? null : Encoding.UTF8.GetString(responseBytes);

    /// <summary>Writes the body into the package's data folder under a plain file name.</summary>
    public void SaveResponseToFile(string fileName)
    {
        if (responseBytes == null)
            return;
        // Only a bare name: a name from elsewhere must not climb out of the folder.
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName))
            throw new ArgumentException("not a plain file name: " + fileName, nameof(fileName));
        AtomicFile.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, fileName), responseBytes);
    }
}
