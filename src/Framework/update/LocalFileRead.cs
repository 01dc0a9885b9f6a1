using Engine;

namespace Framework;

/// <summary>A file read that completes off the main thread; a task waits on it and then takes the bytes.</summary>
internal sealed class LocalFileRead : IPendingOperation
{
    private readonly Task<byte[]> _read;

    private LocalFileRead(Task<byte[]> read) => _read = read;

    public static LocalFileRead Start(string path) => new(FrameSynchronizationContext.WakeWhenDone(Task.Run(() => File.ReadAllBytesAsync(path))));

    public bool IsDone => _read.IsCompleted;

    /// <summary>The file's bytes, or none when the read failed (no such file, no access).</summary>
    public byte[]? Bytes => _read.IsCompletedSuccessfully ? _read.Result : null;
}
