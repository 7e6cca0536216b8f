using System.Collections.Concurrent;
using System.Text;

namespace Kv.Client.Core;

/// <summary>Appends lines to one log file on a writer thread of its own, so a script that logs a lot
/// never waits on the disk: the main thread only queues a line and counts its bytes. The file moves
/// aside to name + ".1" at the size limit, between two whole lines. Disposing waits until every
/// queued line is written and flushed.</summary>
internal sealed class LogFileWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private readonly ConcurrentQueue<Item> queue = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread thread;
    private readonly long maxBytes;
    private volatile bool closing;
    private Exception? failure;
    private FileStream? stream;
    private StreamWriter? writer;

    public LogFileWriter(string path, long maxBytes)
    {
        Path = path;
        this.maxBytes = maxBytes;
        OpenFile();
        Length = stream!.Length;
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "log file writer", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public string Path { get; }

    /// <summary>The file's length once every queued line is written.</summary>
    public long Length { get; private set; }

    /// <summary>Queues the line and its line end; a write error of an earlier line is thrown here.</summary>
    public void Append(string content)
    {
        ThrowFailure();
        int bytes = Utf8NoMark.GetByteCount(content) + 1;
        bool rotate = Length > 0 && Length + bytes > maxBytes;
        if (rotate)
            Length = 0;
        Length += bytes;
        queue.Enqueue(new Item(content, rotate));
        if (wake.CurrentCount == 0)
            wake.Release();
    }

    /// <summary>Writes what is queued, closes the file and ends the thread; a write error is thrown.</summary>
    public void Dispose()
    {
        if (!closing)
        {
            closing = true;
            wake.Release();
            thread.Join();
            wake.Dispose();
        }
        ThrowFailure();
    }

    private void ThrowFailure()
    {
        var error = Interlocked.Exchange(ref failure, null);
        if (error is not null)
            throw new IOException("writing the log file " + Path + " failed: " + error.Message, error);
    }

    private void WriteLoop()
    {
        try
        {
            while (true)
            {
                wake.Wait();
                while (queue.TryDequeue(out var item))
                {
                    if (item.Rotate)
                        Rotate();
                    writer!.Write(item.Line);
                    writer.Write('\n');
                }
                writer!.Flush();
                if (closing && queue.IsEmpty)
                    break;
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            writer?.Dispose();
            stream?.Dispose();
        }
    }

    private void Rotate()
    {
        writer!.Dispose();
        stream!.Dispose();
        File.Move(Path, Path + LogFileUtil.RotatedSuffix, overwrite: true);
        OpenFile();
    }

    private void OpenFile()
    {
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, Utf8NoMark, 1 << 16);
    }

    private readonly record struct Item(string Line, bool Rotate);
}
