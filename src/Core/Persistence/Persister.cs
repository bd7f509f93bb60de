using System.Globalization;
using Ormsand.Logs;
using Pyrel;

namespace Ormsand.Zuq.Core;

/// <summary>
/// The one place where the save file touches the disk. A save encodes the record, enciphers it into
/// a temporary file beside the save file, flushes that to the device and only then swaps it in,
/// moving the previous file aside to a backup for the moment of the swap. Whatever goes wrong is
/// returned as a <see cref="PersistError"/>; nothing throws.
/// </summary>
public static partial class Persister
{
    /// <summary>Serialises saves, from creating the directory to the end of the swap.</summary>
    public static readonly object SaveLock = new();

    private const string TempMarker = ".~";
    private const string BackupSuffix = ".bak";

    /// <summary>
    /// Opens the temporary file for writing. Tests replace it, for their own flow only, to play a
    /// device that fails part-way through a write.
    /// </summary>
    internal static readonly AsyncLocal<Func<string, Stream>?> OpenTempFileOverride = new();

    /// <summary>
    /// Called between the steps of the swap with the step's name. The crash test's child pauses
    /// there, so that its kills land inside the swap as well as in the write.
    /// </summary>
    internal static readonly AsyncLocal<Action<string>?> SwapStepHook = new();

    internal static PersistError SaveToFile<T>(T data, string file_path, string secret) where T : IMetaStruct
    {
        string random = global::Zuq.Engine.Rng.Value.ToString(CultureInfo.InvariantCulture);
        string file_path_tmp = file_path + TempMarker + random;
        var result = DoSaveToFile(data, file_path, file_path_tmp, secret);
        Log.Info("Saved to file: " + file_path + ", " + result);
        return result;
    }

    private static PersistError DoSaveToFile<T>(T data, string file_path, string file_path_tmp, string secret) where T : IMetaStruct
    {
        if (string.IsNullOrEmpty(secret))
            return new PersistError(PersistCode.NO_SECRET, "secret is empty");

        lock (SaveLock)
        {
            bool tmpCreated = false;
            string file_path_bak = file_path_tmp + BackupSuffix;
            try
            {
                CreateDirectoryOf(file_path);
                CreateDirectoryOf(file_path_tmp);

                using var encoded = new MemoryStream();
                var writer = new MsgPackDataWriter(encoded);
                var ctx = MetaSyncContext.NewForWrite(writer, MetaSyncContextOpts.NONE);
                var err = Meta.SyncSafe(ref ctx, ref data, MetaSyncFieldOpts.NONE);
                if (err != MetaIoError.NONE)
                    return new PersistError(PersistCode.DATA_ERR, "Data write error: " + err);

                long bytes;
                Stream file;
                try
                {
                    file = OpenTempFile(file_path_tmp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException("Can't create file: " + file_path_tmp, e);
                }
                tmpCreated = true;
                using (file)
                {
                    encoded.Position = 0;
                    // The cipher closes the stream it writes to; it gets a view that leaves the file
                    // open, so the file can be forced to the device before it replaces the save.
                    int plain = AES.Encrypt(encoded, new KeepOpenStream(file), secret);
                    if (plain == 0)
                    {
                        file.Dispose();
                        DeleteQuietly(file_path_tmp);
                        return new PersistError(PersistCode.DATA_ERR, "Data error: empty data");
                    }
                    bytes = encoded.Position;
                    if (file is FileStream fs) fs.Flush(flushToDisk: true);
                    else file.Flush();
                }

                var step = SwapStepHook.Value;
                step?.Invoke("written");
                if (File.Exists(file_path_bak)) File.Delete(file_path_bak);
                if (File.Exists(file_path)) File.Move(file_path, file_path_bak);
                step?.Invoke("backed up");
                File.Move(file_path_tmp, file_path);
                tmpCreated = false;
                step?.Invoke("moved in");
                if (File.Exists(file_path_bak)) File.Delete(file_path_bak);

                RemoveLeftovers(file_path);
                return new PersistError(PersistCode.OK, null, bytes);
            }
            catch (Exception e)
            {
                // A failed save leaves the old file as it was and does not leave its own half-written
                // copy behind (on a full device that copy would only take the space of the next try).
                if (tmpCreated) DeleteQuietly(file_path_tmp);
                RestoreBackup(file_path, file_path_bak);
                var code = e.IsStorageFullException() ? PersistCode.IO_ERR_DISK_FULL : PersistCode.IO_ERR;
                return new PersistError(code, "IO write error: " + e.Message);
            }
        }
    }

    internal static PersistError LoadFromFile<T>(ref T data, string file_path, string secret, Func<uint, IMetaStruct?>? factory)
        where T : IMetaStruct
    {
        string read_path = file_path;
        PersistError result;
        if (!File.Exists(file_path) && FindBackup(file_path) is { } backup)
        {
            // The last save stopped between moving the old file aside and moving the new one in:
            // the previous save is whole under its backup name.
            Log.Warn("Save file is missing, loading the backup of an interrupted save: " + backup);
            read_path = backup;
        }

        if (!File.Exists(read_path))
        {
            result = new PersistError(PersistCode.NO_FILE);
        }
        else
        {
            try
            {
                result = DoLoad(ref data, read_path, secret, factory);
            }
            catch (Exception e)
            {
                Log.Warn("IO read error: " + e.Message);
                result = new PersistError(PersistCode.IO_ERR, e.Message);
            }
        }

        Log.Info("Loading from file: " + read_path + "(" + result + ")");
        return result;
    }

    private static PersistError DoLoad<T>(ref T data, string path, string secret, Func<uint, IMetaStruct?>? factory)
        where T : IMetaStruct
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("Can't open file for read: " + path, e);
        }

        using (file)
        {
            if (string.IsNullOrEmpty(secret))
                return new PersistError(PersistCode.NO_SECRET, "Sekret is empty");

            using var plain = new MemoryStream();
            AES.Decrypt(file, plain, secret);
            plain.Position = 0;
            var reader = new MsgPackDataReader(plain);
            var ctx = MetaSyncContext.NewForRead(factory, reader, MetaSyncContextOpts.NONE);
            var err = Meta.SyncSafe(ref ctx, ref data, MetaSyncFieldOpts.NONE);
            if (err != MetaIoError.NONE)
            {
                Log.Warn("IO read error: " + err);
                return new PersistError(PersistCode.DATA_ERR, "MsgPackDataReader read error: " + err);
            }
            return new PersistError(PersistCode.OK, null, plain.Position);
        }
    }

    private static Stream OpenTempFile(string path)
        => OpenTempFileOverride.Value is { } open
            ? open(path)
            : new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    private static void CreateDirectoryOf(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    // Temporary and backup files of this save file: its full name, ".~", then the random part.
    private static IEnumerable<FileInfo> Leftovers(string file_path)
    {
        var full = Path.GetFullPath(file_path);
        var dir = new DirectoryInfo(Path.GetDirectoryName(full)!);
        if (!dir.Exists) return Array.Empty<FileInfo>();
        string prefix = Path.GetFileName(full) + TempMarker;
        return dir.EnumerateFiles(prefix + "*")
            .Where(f => f.Name.StartsWith(prefix, StringComparison.Ordinal));
    }

    private static string? FindBackup(string file_path)
    {
        try
        {
            return Leftovers(file_path)
                .Where(f => f.Name.EndsWith(BackupSuffix, StringComparison.Ordinal))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Removes what interrupted saves left beside the save file. Called only once a new save file is
    /// in place, so no backup removed here can be the last copy of the player's progress.
    /// </summary>
    private static void RemoveLeftovers(string file_path)
    {
        try
        {
            foreach (var f in Leftovers(file_path)) DeleteQuietly(f.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers cost only space; the save itself succeeded.
        }
    }

    // A swap that failed after moving the old file aside puts it back, so the save file is never
    // left missing by a failure this process saw.
    private static void RestoreBackup(string file_path, string file_path_bak)
    {
        try
        {
            if (!File.Exists(file_path) && File.Exists(file_path_bak)) File.Move(file_path_bak, file_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup stays where it is; loading finds it there.
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Passes writes through to a stream and leaves it open when disposed.</summary>
    private sealed class KeepOpenStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }
}
