using System.Text;

namespace Kv.Client.Core;

/// <summary>Appends lines to one log file on a writer thread of its own, so a script that logs a lot
/// never waits on the disk: the main thread only queues a line and counts its bytes. The file moves
/// aside to name + ".1" at the size limit, between two whole lines. Disposing waits until every
/// queued line is written and flushed. The queue is two lists swapped under a lock, so a steady stream
/// of lines allocates nothing, and the writer takes what came every few milliseconds instead of being
/// woken for each line.</summary>
internal sealed class LogFileWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private List<Item> incoming = new(1024);
    private List<Item> draining = new(1024);
    private bool writerWaiting;
    // Set while the writer sleeps with nothing queued: only the next line wakes it, so an idle log costs nothing.
    private bool writerIdle;
    private const int WakeBatch = 4096;
    private const int LookIntervalMs = 2;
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
        lock (gate)
        {
            incoming.Add(new Item(content, rotate));
            // A busy writer looks every few milliseconds on its own; an idle one is woken by the first line,
            // and a full batch calls it at once.
            if (writerIdle || (writerWaiting && incoming.Count >= WakeBatch))
            {
                writerIdle = writerWaiting = false;
                Monitor.Pulse(gate);
            }
        }
    }

    /// <summary>Writes what is queued, closes the file and ends the thread; a write error is thrown.</summary>
    public void Dispose()
    {
        if (!closing)
        {
            lock (gate)
            {
                closing = true;
                Monitor.Pulse(gate);
            }
            thread.Join();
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
                lock (gate)
                {
                    while (incoming.Count == 0 && !closing)
                    {
                        writerIdle = true;
                        Monitor.Wait(gate);
                        writerIdle = false;
                    }
                    while (incoming.Count < WakeBatch && !closing)
                    {
                        writerWaiting = true;
                        bool called = Monitor.Wait(gate, LookIntervalMs);
                        writerWaiting = false;
                        if (!called)
                            break;
                    }
                    if (incoming.Count == 0)
                        break;
                    (incoming, draining) = (draining, incoming);
                }
                foreach (var item in draining)
                {
                    if (item.Rotate)
                        Rotate();
                    writer!.Write(item.Line);
                    writer.Write('\n');
                }
                draining.Clear();
                writer!.Flush();
            }
            writer!.Flush();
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
