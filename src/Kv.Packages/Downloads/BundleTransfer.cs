/*
 * Downloads a bundle in three layers. DownloadAsync takes the lock of the target path and then a
 * transfer slot, DownloadWithAttemptsAsync repeats failed tries, and DownloadOnceAsync hashes the
 * existing temporary file, lets ReceiveAsync fetch the rest, checks the result and moves it into
 * place. The running hash and the byte count must describe the same bytes in file order, so a
 * restart from zero resets both. A broken connection leaves the temporary file for the next
 * attempt to resume, while a failed final check deletes it.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Kv.Packages.Catalogue;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Packages.Downloads;

/// <summary>Moves one bundle from the server into the data folder: into a temporary file, resumed with a
/// range request from what is already there, hashed while it arrives, and moved into place only when the
/// size and hash match the catalogue.</summary>
internal sealed class BundleTransfer
{
    private const int ChunkSize = 128 * 1024;

    private readonly HttpClient http;
    private readonly BandwidthThrottle throttle;
    private readonly BandwidthMeter meter;
    /// <summary>
    /// Keyed by the bundle's path in its store rather than by its name, so the content and a
    /// staging folder do not block each other.
    /// </summary>
    private readonly ConcurrentDictionary<string, SemaphoreSlim> bundleLocks = new(StringComparer.Ordinal);

    public BundleTransfer(HttpClient http, BandwidthThrottle throttle, BandwidthMeter meter)
    {
        this.http = http;
        this.throttle = throttle;
        this.meter = meter;
    }

    public int MaxAttempts { get; set; } = 3;

    /// <summary>A transfer that receives nothing for this long is dropped and tried again.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Downloads into the given store (the content, or the staging folder of an update). Returns null
    /// on success, else the last error. Two downloads of the same bundle into one store never write its
    /// temporary file at once: the second waits, and finds the bundle in place.</summary>
    public async Task<string?> DownloadAsync(BundleStore store, DownloadFileInfo file, AsyncGate pauseGate, SemaphoreSlim slots, CancellationToken cancellation)
    {
        var bundleLock = bundleLocks.GetOrAdd(store.BundlePath(file.Bundle), _ => new SemaphoreSlim(1, 1));
        // The bundle lock comes before the slot, so a caller waiting for a duplicate download does
        // not occupy a slot that another bundle could use.
        await bundleLock.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            // Tested only once the lock is held, because an earlier holder may have just finished
            // this very bundle.
            if (store.IsVerified(file.Bundle))
            {
                file.SetDownloaded(file.Size);
                file.IsComplete = true;
                return null;
            }
            await slots.WaitAsync(cancellation).ConfigureAwait(false);
            try
            {
                return await DownloadWithAttemptsAsync(store, file, pauseGate, cancellation).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
        }
        finally
        {
            bundleLock.Release();
        }
    }

    private async Task<string?> DownloadWithAttemptsAsync(BundleStore store, DownloadFileInfo file, AsyncGate pauseGate, CancellationToken cancellation)
    {
        string error = "";
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            cancellation.ThrowIfCancellationRequested();
            try
            {
                await DownloadOnceAsync(store, file, pauseGate, cancellation).ConfigureAwait(false);
                return null;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                // Only the caller's own cancellation ends the attempts. A cancellation without it
                // comes from the idle timer and is handled below as an error worth another try.
                throw;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or PackageException or UnauthorizedAccessException)
            {
                error = e is OperationCanceledException ? $"no data for {IdleTimeout.TotalSeconds:0} s" : e.Message;
                error = $"{file.Bundle.Name}: {error}";
            }
            // The pause grows with each attempt, 100 ms and then 200 ms with three attempts; none
            // follows the last one.
            if (attempt < MaxAttempts)
                await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt), cancellation).ConfigureAwait(false);
        }
        return error;
    }

    private async Task DownloadOnceAsync(BundleStore store, DownloadFileInfo file, AsyncGate pauseGate, CancellationToken cancellation)
    {
        var bundle = file.Bundle;
        var partPath = store.PartPath(bundle);
        Directory.CreateDirectory(store.BundleFolder);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The pool may return a larger array than asked for, so the reads below go by the array's
        // own length.
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long have = 0;
            var existing = new FileInfo(partPath);
            if (existing.Exists)
            {
                // A file longer than the bundle cannot be the beginning of it. One of exactly the
                // right size skips the request and goes straight to the hash check.
                if (existing.Length > bundle.Size) File.Delete(partPath);
                else have = HashExisting(partPath, hash, buffer);
            }
            file.SetDownloaded(have);

            if (have < bundle.Size)
                have = await ReceiveAsync(file, partPath, have, hash, buffer, pauseGate, cancellation).ConfigureAwait(false);

            var digest = ContentHash.ToText(hash.GetHashAndReset());
            // The digest covers the resumed bytes as well as the new ones. On a mismatch the
            // temporary file goes, since resuming from wrong bytes would fail the same check
            // again.
            if (have != bundle.Size || digest != bundle.Hash)
            {
                File.Delete(partPath);
                file.SetDownloaded(0);
                throw new PackageException(have != bundle.Size
                    ? $"size {have} does not match the catalogue's {bundle.Size}"
                    : "hash does not match the catalogue; the file was refused");
            }
            // The file stands under its final name before the store is told that it is verified.
            File.Move(partPath, store.BundlePath(bundle), overwrite: true);
            store.MarkVerified(bundle);
            file.IsComplete = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Feeds the bytes already on disk into the running hash, so that received bytes can continue
    /// the same digest, and returns how many there were.
    /// </summary>
    private static long HashExisting(string path, IncrementalHash hash, byte[] buffer)
    {
        // Read straight into the pooled chunk buffer: no stream buffer of its own.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        long total = 0;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            total += read;
        }
        return total;
    }

    private async Task<long> ReceiveAsync(DownloadFileInfo file, string partPath, long have, IncrementalHash hash,
        byte[] buffer, AsyncGate pauseGate, CancellationToken cancellation)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // The timer starts before the request, so waiting for the response headers is limited too.
        idle.CancelAfter(IdleTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, file.Url);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);

        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            throw new PackageException("the server refused to resume; starting over");
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} for {file.Url}");

        // Appending is right only if the server sends a partial answer that begins exactly where
        // the file ends: with 1000 bytes on disk, the range must start at 1000.
        var append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent
            && response.Content.Headers.ContentRange?.From == have;
        if (!append && have > 0)
        {
            // The server sent the whole file: start over.
            hash.GetHashAndReset();
            have = 0;
            file.SetDownloaded(0);
        }

        await using var output = new FileStream(partPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write,
            FileShare.None, 1 << 16, FileOptions.Asynchronous);
        await using var input = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        var limit = file.Size;
        // Two buffers: while a chunk is hashed and written to disk, the next one is received.
        var spare = ArrayPool<byte>.Shared.Rent(buffer.Length);
        var chunk = buffer;
        var next = spare;
        var writing = Task.CompletedTask;
        var reading = Task.FromResult(0);
        var finished = false;
        try
        {
            // The first read starts outside the loop; each round then starts the read that the
            // next round awaits.
            reading = ReadChunkAsync(input, chunk, pauseGate, idle, cancellation);
            while (true)
            {
                var read = await reading.ConfigureAwait(false);
                if (read == 0) break;
                // Checked before the write, so the temporary file never grows past the catalogue's
                // size.
                if (have + read > limit) throw new PackageException($"the server sent more than the catalogue's {limit} bytes");
                await throttle.TakeAsync(read, cancellation).ConfigureAwait(false);
                // The other buffer is free once the write from it has ended.
                await writing.ConfigureAwait(false);
                writing = output.WriteAsync(chunk.AsMemory(0, read), cancellation).AsTask();
                // With buffers A and B: round one writes A while B is filled, then they swap.
                // Round two waits for the write of A to end, writes B and fills A.
                reading = ReadChunkAsync(input, next, pauseGate, idle, cancellation);
                // Hashing runs alongside the write of the same chunk; both only read the buffer.
                hash.AppendData(chunk, 0, read);
                have += read;
                meter.Add(read);
                file.SetDownloaded(have);
                (chunk, next) = (next, chunk);
            }
            await writing.ConfigureAwait(false);
            finished = true;
        }
        finally
        {
            // A read or write still running owns its buffer until it ends; after a failure their own
            // errors add nothing.
            try { await writing.ConfigureAwait(false); }
            catch (Exception) when (!finished) { }
            try { await reading.ConfigureAwait(false); }
            catch (Exception) when (!finished) { }
            // Only the spare is returned here. The other buffer belongs to DownloadOnceAsync,
            // which may return it because no read or write is running any more.
            ArrayPool<byte>.Shared.Return(spare);
        }
        await output.FlushAsync(cancellation).ConfigureAwait(false);
        // Returning disposes the output stream, so the file is closed before the caller moves or
        // deletes it.
        return have;
    }

    /// <summary>
    /// Passes the gate before every read, so a pause takes hold between chunks and a read already
    /// under way still completes. A result of 0 means the end of the stream.
    /// </summary>
    private async Task<int> ReadChunkAsync(Stream input, byte[] into, AsyncGate pauseGate, CancellationTokenSource idle, CancellationToken cancellation)
    {
        await pauseGate.WaitAsync(cancellation).ConfigureAwait(false);
        idle.CancelAfter(IdleTimeout);
        return await input.ReadAsync(into.AsMemory(0, into.Length), idle.Token).ConfigureAwait(false);
    }
}
