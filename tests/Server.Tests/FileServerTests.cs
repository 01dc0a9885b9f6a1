/*
 * Checks the HTTP file server over a real loopback connection: its address, byte ranges, whole
 * files and refusal of paths outside its folder. InitializeAsync writes the served file and a
 * second one beside the folder, then starts the server; the tests use the address it returns.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Server.Tests;

public sealed class FileServerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavix-served-").FullName;
    private readonly FileServer _server;
    private readonly HttpClient _client = new();
    /// <summary>
    /// As 7 is odd, the pattern repeats only every 256 bytes, so a range shifted by less than that
    /// is noticed.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private string _address = "";

    public FileServerTests() => _server = new FileServer(_folder);

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder + "/Android");
        File.WriteAllBytes(_folder + "/Android/0123456789abcdef0123456789abcdef01234567", _body);
        // Lies next to the served folder, so the path tests aim at a file that exists and a 404
        // cannot be put down to its absence. The folder's unique name keeps test runs apart.
        File.WriteAllText(Path.GetDirectoryName(_folder) + "/outside-" + Path.GetFileName(_folder), "secret");
        _address = _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        // The server is stopped before the files it serves are deleted.
        await _server.StopAsync();
        File.Delete(Path.GetDirectoryName(_folder) + "/outside-" + Path.GetFileName(_folder));
        Directory.Delete(_folder, true);
    }

    private string FileUrl => _address + "/Android/0123456789abcdef0123456789abcdef01234567";

    [Fact]
    public void It_listens_on_loopback_on_a_port_of_its_own()
    {
        var uri = new Uri(_address);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        // Start takes a port and an address, and must refuse one that would listen beyond
        // loopback.
        Assert.Throws<ArgumentException>(() => new FileServer(_folder).Start(0, IPAddress.Any));
    }

    /// <summary>
    /// Range ends are inclusive, so 10 to 19 is 10 bytes; an open range runs to the end, so 4999
    /// gives just the last byte.
    /// </summary>
    [Theory]
    [InlineData(0L, null, 5000)]
    [InlineData(1000L, null, 4000)]
    [InlineData(4999L, null, 1)]
    [InlineData(10L, 19L, 10)]
    public async Task A_range_is_answered_with_206_and_just_those_bytes(long from, long? to, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, FileUrl);
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(from, response.Content.Headers.ContentRange!.From);
        // This length is that of the whole file, not of the part sent.
        Assert.Equal(5000, response.Content.Headers.ContentRange.Length);
        Assert.Equal(_body.Skip((int)from).Take(length).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_plain_get_returns_the_whole_file()
    {
        using var response = await _client.GetAsync(FileUrl);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        Assert.Equal(_body, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/Android/ffffffffffffffffffffffffffffffffffffffff")]
    [InlineData("/Android/..%2F..%2Foutside")]
    [InlineData("/../outside")]
    public async Task Missing_files_and_paths_out_of_the_folder_are_404(string path)
    {
        // The name is completed at run time because the folder is random. HttpClient folds a plain
        // "/../" before sending, while "%2F" stays encoded, so that case carries the climb to the
        // server itself.
        var outside = "/../outside-" + Path.GetFileName(_folder);
        using var response = await _client.GetAsync(_address + path.Replace("/../outside", outside).Replace("..%2F..%2Foutside", "..%2F..%2Foutside-" + Path.GetFileName(_folder)));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
