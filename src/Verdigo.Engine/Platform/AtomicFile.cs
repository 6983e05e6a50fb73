using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Verdigo.Engine;

/// <summary>
/// Replaces a file whole or not at all: the new content goes to a temporary file in the same folder, is flushed
/// to the disk, and is then renamed over the old file. A crash mid-write leaves the old file as it was.
/// <para>The temporary is named ".NAME.PID.NUMBER.tmp", NUMBER counting up (in hex) in the order writes are
/// numbered in this process, so that what a killed process left behind can be put in order.</para>
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding _Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    [KeptAcrossResets("numbers temporaries in order; a number is never used twice in a process")]
    private static long _Number;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, _Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Begin(path, bytes, NextNumber()).Complete();

    /// <summary>The number of a write to come: writes numbered later are newer.</summary>
    public static long NextNumber() => Interlocked.Increment(ref _Number);

    /// <summary>
    /// The first half of a replacement: the bytes go into a new temporary file beside <paramref name="path"/>, into
    /// the operating system but not yet flushed to the disk. A killed process cannot lose them; a lost machine can.
    /// <see cref="PendingWrite.Complete"/> flushes and renames, on any thread.
    /// </summary>
    public static PendingWrite Begin(string path, ReadOnlySpan<byte> bytes, long number)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempPrefix(full) + Environment.ProcessId + "." + number.ToString("x8", CultureInfo.InvariantCulture) + TempSuffix);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
            stream.Write(bytes);
            return new PendingWrite(full, temp, stream);
        }
        catch
        {
            stream?.Dispose();
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A temporary file written and not yet in place.</summary>
    public sealed class PendingWrite
    {
        private readonly string _path;
        private readonly FileStream _stream;

        internal PendingWrite(string path, string temp, FileStream stream)
        {
            _path = path;
            Temporary = temp;
            _stream = stream;
        }

        /// <summary>The temporary file's path.</summary>
        public string Temporary { get; }

        /// <summary>Flushes the temporary to the disk and renames it over the file; on failure it is removed.</summary>
        public void Complete()
        {
            try
            {
                using (_stream) _stream.Flush(flushToDisk: true);
                File.Move(Temporary, _path, overwrite: true);
            }
            catch
            {
                TryDelete(Temporary);
                throw;
            }
        }
    }

    /// <summary>A temporary file that a dead process left behind for a path, with its process and number.</summary>
    public readonly record struct Leftover(string Path, int ProcessId, long Number, DateTime WrittenUtc);

    /// <summary>
    /// The temporaries that writes of <paramref name="path"/> left behind when their process died before the rename,
    /// newest first: by process, the one that wrote last first, and within a process by number.
    /// </summary>
    public static List<Leftover> Leftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = TempPrefix(full);
        var found = new List<Leftover>();
        string[] temps;
        try
        {
            if (!Directory.Exists(dir)) return found;
            temps = Directory.GetFiles(dir, prefix + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (var temp in temps)
        {
            // prefix, process id, ".", eight or more hex digits, suffix: nothing else is ours.
            var name = Path.GetFileName(temp);
            var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
            var dot = middle.IndexOf('.');
            if (dot <= 0 || middle.Length - dot - 1 < 8 ||
                !int.TryParse(middle[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ||
                !long.TryParse(middle[(dot + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var number)) continue;
            DateTime written;
            try
            {
                written = File.GetLastWriteTimeUtc(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (IsRunning(pid, written)) continue;
            found.Add(new Leftover(temp, pid, number, written));
        }
        var latest = found.GroupBy(l => l.ProcessId).ToDictionary(g => g.Key, g => g.Max(l => l.WrittenUtc));
        found.Sort((a, b) => a.ProcessId != b.ProcessId
            ? latest[b.ProcessId].CompareTo(latest[a.ProcessId])
            : b.Number.CompareTo(a.Number));
        return found;
    }

    /// <summary>Deletes a file if it can; a file that is gone already or in use is left.</summary>
    public static void TryRemove(string file) => TryDelete(file);

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when their process died
    /// before the rename. A temporary of a process that still runs may be a write in flight and is kept.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int RemoveStaleTemporaries(string path)
    {
        var removed = 0;
        foreach (var leftover in Leftovers(path))
        {
            TryDelete(leftover.Path);
            if (!File.Exists(leftover.Path)) removed++;
        }
        return removed;
    }

    private static string TempPrefix(string full) => "." + Path.GetFileName(full) + ".";

    /// <summary>
    /// Whether the process that wrote a temporary at <paramref name="written"/> may still be writing it: a process
    /// of that id runs, and it started before the write (an id taken again by a later process does not count).
    /// </summary>
    private static bool IsRunning(int pid, DateTime written)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            if (process.HasExited) return false;
            // Start times are read to the clock's tick: a second of leeway keeps a real writer from being taken for a later one.
            return process.StartTime.ToUniversalTime() <= written + TimeSpan.FromSeconds(1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
