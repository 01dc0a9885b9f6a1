using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framework.SelfTest;

/// <summary>
/// A web server on 127.0.0.1 for the self-tests that download something: every request gets the same text.
/// It answers on a background thread that blocks on accept.
/// </summary>
public sealed class SelfTestWebServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly byte[] _reply;
    private readonly Thread _thread;

    public SelfTestWebServer(string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var head = string.Format(CultureInfo.InvariantCulture,
            "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {0}\r\nConnection: close\r\n\r\n",
            body.Length);
        _reply = Encoding.ASCII.GetBytes(head).Concat(body).ToArray();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Serve) { IsBackground = true, Name = "self-test web server" };
        _thread.Start();
    }

    public int Port { get; }

    public string Address => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public void Dispose()
    {
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Serve()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 5000;
                    var stream = client.GetStream();
                    ReadHead(stream);
                    stream.Write(_reply);
                }
                catch (IOException)
                {
                    // A client that went away gets nothing; the next one is served.
                }
            }
        }
    }

    // The request's head ends with an empty line; its body, if any, is not needed.
    private static void ReadHead(Stream stream)
    {
        var last = new Queue<byte>(4);
        var total = 0;
        int b;
        while ((b = stream.ReadByte()) >= 0 && total++ < 64 * 1024)
        {
            if (last.Count == 4)
                last.Dequeue();
            last.Enqueue((byte)b);
            if (last.SequenceEqual("\r\n\r\n"u8.ToArray()))
                return;
        }
    }
}
