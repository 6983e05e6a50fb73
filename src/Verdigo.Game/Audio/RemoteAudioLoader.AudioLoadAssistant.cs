using Verdigo.Engine;

namespace Verdigo;

public static partial class RemoteAudioLoader
{
    /// <summary>
    /// Runs the loads as timed routines: the network, the disk and the decoding work on worker threads, and each
    /// routine looks once a frame whether its work is done, so every answer comes on the main thread.
    /// </summary>
    public sealed class AudioLoadAssistant : Component
    {
        /// <summary>Chooses between the disk cache (fresh enough) and the network.</summary>
        public void loadClip(string url, bool diskCache, int diskCacheTTL)
        {
            var filename = CacheFile(url);
            if (diskCache && File.Exists(filename))
            {
                var age = (long)(Time.Clock.UtcNow - File.GetLastWriteTimeUtc(filename)).TotalSeconds;
                if (age <= diskCacheTTL)
                {
                    StartRoutine(cacheRead(url, filename, diskCache));
                    return;
                }
            }
            StartRoutine(download(url, diskCache));
        }

        /// <summary>Stores the clip and answers the waiting requests.</summary>
        public void onLoaded(string url, AudioClip clip) => RemoteAudioLoader.onLoaded(url, clip);

        /// <summary>
        /// Reads and decodes the cached file on a worker. A file that does not decode within the decoder's budget
        /// is damaged: it is deleted, with one warning, and the requests get no clip (a music track then plays its
        /// built-in clip); the next run downloads it afresh.
        /// </summary>
        private System.Collections.IEnumerator cacheRead(string url, string filename, bool diskCache)
        {
            var read = Task.Run(() => AudioClip.FromBytes(url, File.ReadAllBytes(filename)));
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // At least one frame, even for work done at once: an answer never runs inside the request that asked.
            do yield return null; while (!read.IsCompleted && waited.Elapsed.TotalSeconds < DecodeWaitSeconds);
            if (read.IsCompletedSuccessfully)
            {
                onLoaded(url, read.Result);
                yield break;
            }
            try
            {
                File.Delete(filename);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            onFailed(url, "the cached file is damaged and was deleted (" + (read.IsCompleted ? Reason(read.Exception) : "no decode in time") + ")");
        }

        private System.Collections.IEnumerator download(string url, bool diskCache)
        {
            var cacheFile = diskCache && _CacheWritable ? CacheFile(url) : null;
            var work = Fetch(Client, url, cacheFile, MaxBytes, TimeoutSeconds);
            // The request's own limit does not cover the decode: the wait does.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            do yield return null; while (!work.IsCompleted && waited.Elapsed.TotalSeconds < TimeoutSeconds + DecodeWaitSeconds);
            if (!work.IsCompleted)
            {
                onFailed(url, "no answer in time");
                yield break;
            }
            if (!work.IsCompletedSuccessfully)
            {
                onFailed(url, work.IsCanceled ? "no answer in time" : Reason(work.Exception));
                yield break;
            }
            var result = work.Result;
            if (result.CacheError is not null) cacheUnwritable(result.CacheError);
            onLoaded(url, result.Clip);
        }

        private static string Reason(AggregateException? e)
        {
            var inner = e?.InnerException;
            return inner switch
            {
                OperationCanceledException => "no answer in time",
                InvalidDataException => "not an audio file",
                null => "unknown failure",
                _ => inner.Message,
            };
        }

        /// <summary>
        /// Downloads, decodes and (when given a file) caches one clip, on worker threads. Throws on any failure:
        /// a status other than success, a body over the limit, bytes that are not audio, or the time limit.
        /// </summary>
        private static async Task<FetchResult> Fetch(HttpClient client, string url, string? cacheFile, long maxBytes, double timeoutSeconds)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
            using var response = await GetFollowingRedirects(client, new Uri(url), timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException("status " + (int)response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes) throw new HttpRequestException("larger than " + maxBytes + " bytes");
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            var buffer = new byte[81920];
            while (true)
            {
                var n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (bytes.Length + n > maxBytes) throw new HttpRequestException("larger than " + maxBytes + " bytes");
                bytes.Write(buffer, 0, n);
            }
            var data = bytes.ToArray();
            var name = Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath);
            var clip = AudioClip.FromBytes(name.Length > 0 ? name : url, data);
            Exception? cacheError = null;
            if (cacheFile is not null)
            {
                try
                {
                    AtomicFile.WriteAllBytes(cacheFile, data);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    cacheError = e;
                }
            }
            return new FetchResult(clip, cacheError);
        }

        /// <summary>
        /// Follows redirects by hand, at most <see cref="MaxRedirects"/>, each address checked by the same rule
        /// before anything is sent to it.
        /// </summary>
        private static async Task<HttpResponseMessage> GetFollowingRedirects(HttpClient client, Uri address, CancellationToken cancel)
        {
            for (var redirects = 0; ; redirects++)
            {
                var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) return response;
                var location = response.Headers.Location;
                response.Dispose();
                if (location is null) throw new HttpRequestException("a redirect without an address");
                if (redirects == MaxRedirects) throw new HttpRequestException("more than " + MaxRedirects + " redirects");
                address = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (!IsAllowed(address.ToString())) throw new HttpRequestException("redirected to an address that is not allowed: " + address);
            }
        }

        private readonly record struct FetchResult(AudioClip Clip, Exception? CacheError);
    }
}
