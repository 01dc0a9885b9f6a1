using System.Runtime.CompilerServices;

// The end-to-end hot-update tests run against the real file server and reach the queue's lists.
[assembly: InternalsVisibleTo("Server.Tests")]
