/*
 * Checks saving and loading of an encrypted game file through Persister, from the plain round trip
 * to failures at each stage. Save and Load wrap the two Persister calls with a default secret, and
 * SaveStates builds a state from a counter so that a loaded file can be traced back to the save
 * that wrote it. Failures are provoked through OpenTempFileOverride, which replaces the temporary
 * file's stream, and SwapStepHook, which is called between the file moves. Both live outside the
 * test instance, so a test that sets one clears it in a finally block. The failure tests mostly
 * save a good file first, then compare its bytes and the directory listing afterwards.
 */
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using Ormsand.Autogen;
using Pyrel;
using Zuq.CrashSaver;

namespace Zuq.Tests.Core;

public sealed class PersisterTests : IDisposable
{
    private const string Secret = "device-secret";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own directory.
    /// It is only named here, not created: the first save has to create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zuq-persist-" + Guid.NewGuid().ToString("N"));
    private string SavePath => Path.Combine(_dir, "game.dat");

    public void Dispose()
    {
        // Some tests never save successfully and leave no directory behind, and Directory.Delete
        // would throw on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static PersistError Save(int counter, string path, string secret = Secret)
        => Persister.SaveToFile(SaveStates.Of(counter), path, secret);

    private static PersistError Load(out DataSave data, string path, string secret = Secret)
    {
        // The ref argument must be assigned before the call. Starting from default means that
        // content seen by a test came from the load.
        data = default;
        return Persister.LoadFromFile(ref data, path, secret);
    }

    /// <summary>
    /// GetFiles throws when the directory is missing, so this may be called only after something
    /// has created it.
    /// </summary>
    private string[] FilesBeside() => Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Round_trip_into_a_new_directory_leaves_only_the_save_file()
    {
        var saved = Save(41, SavePath);
        Assert.Equal(PersistCode.OK, saved.Code);
        Assert.Null(saved.Description);
        // Bytes counts the serialized data before the cipher pads it. A size of 101 gives a file
        // of (101 + 15) / 16 * 16 = 112 bytes, and a size of 112 also stays at 112. The
        // full-storage test depends on this lower bound, because its stream has room for 100
        // bytes.
        Assert.True(saved.Bytes > 100);
        Assert.Equal($"OK, {saved.Bytes} bytes", saved.ToString());
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
        // The cipher pads to whole blocks, nothing else is added.
        Assert.Equal((saved.Bytes + 15) / 16 * 16, new FileInfo(SavePath).Length);
        Assert.Contains("Saved to file: " + SavePath + ", " + saved, Log.GetHistory());

        var loaded = Load(out var back, SavePath);
        Assert.Equal(PersistCode.OK, loaded.Code);
        // Loading reports the serialized size again, not the padded length of the file on disk.
        Assert.Equal(saved.Bytes, loaded.Bytes);
        Assert.Equal(SaveStates.Describe(SaveStates.Of(41)), SaveStates.Describe(back));
        Assert.Contains("Loading from file: " + SavePath + "(" + loaded + ")", Log.GetHistory());

        // The second save replaces an existing file, a path the first one did not take. The
        // listing below shows that it leaves neither a temporary file nor a backup.
        Assert.True(Save(42, SavePath).IsOk);
        Assert.True(Load(out back, SavePath).IsOk);
        Assert.Equal(42, SaveStates.CounterOf(back));
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
    }

    [Fact]
    public void Missing_file_is_no_file_with_no_description()
    {
        // Nothing has been saved yet, so the directory is missing as well as the file, and that
        // too must come back as NO_FILE rather than as an exception.
        var r = Load(out _, SavePath);
        Assert.Equal(PersistCode.NO_FILE, r.Code);
        Assert.Null(r.Description);
        Assert.Equal(0, r.Bytes);
        Assert.Equal("NO_FILE()", r.ToString());
        Assert.Contains("Loading from file: " + SavePath + "(NO_FILE())", Log.GetHistory());
    }

    [Fact]
    public void Empty_secrets_are_refused_before_anything_touches_the_disk()
    {
        var save = Save(1, SavePath, "");
        Assert.Equal(PersistCode.NO_SECRET, save.Code);
        Assert.Equal("secret is empty", save.Description);
        // Saving creates the directory when needed, so its absence shows that the secret is
        // checked before that step.
        Assert.False(Directory.Exists(_dir));
        Assert.Equal(PersistCode.NO_SECRET, Save(1, SavePath, null!).Code);

        // A valid file is put in place first, so that NO_SECRET on loading cannot be mixed up with
        // a missing file.
        Assert.True(Save(1, SavePath).IsOk);
        var load = Load(out _, SavePath, "");
        Assert.Equal(PersistCode.NO_SECRET, load.Code);
        Assert.Equal("Sekret is empty", load.Description);
        Assert.Equal("NO_SECRET(Sekret is empty)", load.ToString());
    }

    [Fact]
    public void Wrong_secret_and_empty_file_fail_in_decoding()
    {
        Assert.True(Save(5, SavePath).IsOk);
        // The file still has a whole number of cipher blocks, so decryption with the wrong secret
        // runs through and yields garbage. The failure appears only when that garbage is decoded,
        // hence DATA_ERR and not IO_ERR.
        var wrong = Load(out _, SavePath, "another-device");
        Assert.Equal(PersistCode.DATA_ERR, wrong.Code);
        Assert.StartsWith("MsgPackDataReader read error: ", wrong.Description);
        // Which error the garbage triggers depends on its bytes, so the test cuts the name off the
        // prefix and requires just that it parses to a MetaIoError other than NONE.
        string name = wrong.Description!["MsgPackDataReader read error: ".Length..];
        Assert.True(Enum.TryParse<MetaIoError>(name, out var err) && err != MetaIoError.NONE, name);
        Assert.Contains("IO read error: " + name, Log.GetHistory());
        Assert.Equal(0, wrong.Bytes);

        // Zero bytes are a whole number of blocks too, so an empty file passes the cipher and
        // fails in the decoder like the wrong secret.
        File.WriteAllBytes(SavePath, Array.Empty<byte>());
        var empty = Load(out _, SavePath);
        Assert.Equal(PersistCode.DATA_ERR, empty.Code);
        Assert.StartsWith("MsgPackDataReader read error: ", empty.Description);
    }

    [Fact]
    public void Length_off_the_cipher_block_fails_in_the_cipher_as_an_io_error()
    {
        Assert.True(Save(5, SavePath).IsOk);
        var bytes = File.ReadAllBytes(SavePath);
        // The saved length is a multiple of 16, so dropping 3 bytes leaves a remainder of 13 and
        // the cipher itself refuses the data.
        File.WriteAllBytes(SavePath, bytes[..^3]);
        var r = Load(out _, SavePath);
        Assert.Equal(PersistCode.IO_ERR, r.Code);
        Assert.False(string.IsNullOrEmpty(r.Description));
        // The prefix belongs to the log line alone; the returned description carries the bare
        // error text.
        Assert.DoesNotContain("IO read error", r.Description);
        Assert.Contains("IO read error: " + r.Description, Log.GetHistory());
    }

    /// <summary>Announces one field but writes two, so the writer runs out of announced space.</summary>
    private struct MiscountedSave : IMetaStruct
    {
        public int a, b;
        public readonly uint CLASS_ID() => 1;
        public readonly int getFieldsCount() => 1;
        public readonly int getWritableFieldsCount() => 1;
        public void syncFields(ref MetaSyncContext ctx)
        {
            Meta.Sync(ref ctx, ref a, MetaSyncFieldOpts.NONE);
            // The announced count of 1 is used up by the first field, so this second one makes the
            // writer fail.
            Meta.Sync(ref ctx, ref b, MetaSyncFieldOpts.NONE);
        }
        public void reset() => a = b = 0;
    }

    [Fact]
    public void Encoding_failure_is_a_data_error_and_creates_no_file()
    {
        // A good save is in place first, so the test can show that a failed encoding neither
        // alters it nor leaves a temporary file beside it.
        Assert.True(Save(3, SavePath).IsOk);
        var before = File.ReadAllBytes(SavePath);
        var r = Persister.SaveToFile(new MiscountedSave(), SavePath, Secret);
        Assert.Equal(PersistCode.DATA_ERR, r.Code);
        Assert.Equal("Data write error: " + MetaIoError.NO_SPACE_LEFT_IN_ARRAY, r.Description);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
    }

    /// <summary>A file that takes a first chunk and then reports the storage full.</summary>
    private sealed class FullAfterStream(Stream inner, int room, IOException failure) : Stream
    {
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// The base Stream routes span writes through this overload, so the limit holds whichever
        /// form the caller uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Writes the part that still fits before failing. With room for 100 bytes, a single
            // write of 112 stores 100 and throws; a later write would store 0 and throw again. A
            // truncated temporary file is thus really on disk and has to be removed by the save.
            int fits = Math.Min(count, room - _written);
            inner.Write(buffer, offset, fits);
            _written += fits;
            if (fits < count) throw failure;
        }
        protected override void Dispose(bool disposing)
        {
            // Closing the inner file releases its handle. On Windows the temporary file could not
            // be deleted while it was still open.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// The same condition is given as different error codes, and the Unix one runs only where its
    /// need is met. The hexadecimal values exceed int.MaxValue, so the cast has to be unchecked.
    /// </summary>
    [Theory]
    [InlineDataNeeds(Need.UnixErrno, "No space left on device", 28)]
    [InlineData("There is not enough space on the disk.", unchecked((int)0x80070070))]
    [InlineData("The disk is full.", unchecked((int)0x80070027))]
    public void Full_storage_is_reported_and_keeps_the_previous_save(string message, int hresult)
    {
        Assert.True(Save(7, SavePath).IsOk);
        var before = File.ReadAllBytes(SavePath);

        // The wrapper sits on the real temporary path, so the failure strikes midway through
        // writing an actual file.
        Persister.OpenTempFileOverride.Value = p => new FullAfterStream(File.Create(p), 100, new IOException(message, hresult));
        PersistError r;
        try { r = Save(8, SavePath); }
        finally { Persister.OpenTempFileOverride.Value = null; }

        Assert.Equal(PersistCode.IO_ERR_DISK_FULL, r.Code);
        Assert.Equal("IO write error: " + message, r.Description);
        // Bytes stays 0 on failure, even though 100 bytes had been written.
        Assert.Equal(0, r.Bytes);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
        Assert.True(Load(out var back, SavePath).IsOk);
        Assert.Equal(7, SaveStates.CounterOf(back));
    }

    [FactNeeds(Need.FullDevice)]
    public void A_real_full_device_is_reported_as_full_storage()
    {
        Assert.True(Save(7, SavePath).IsOk);
        var before = File.ReadAllBytes(SavePath);
        // The proposed temporary path is ignored and the writes go to the device, so the operating
        // system raises the error itself. Its wording is not fixed, which is why only the prefix
        // of the description is compared.
        Persister.OpenTempFileOverride.Value = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        PersistError r;
        try { r = Save(8, SavePath); }
        finally { Persister.OpenTempFileOverride.Value = null; }
        Assert.Equal(PersistCode.IO_ERR_DISK_FULL, r.Code);
        Assert.StartsWith("IO write error: ", r.Description);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Temporary_file_that_cannot_be_created_is_an_io_error()
    {
        // Persister makes up the temporary name, so the hook captures it for the comparison with
        // the message.
        string? tmp = null;
        // This exception type is not an IOException, yet it must be reported as IO_ERR. Its own
        // text is replaced by one that names the file.
        Persister.OpenTempFileOverride.Value = p => { tmp = p; throw new UnauthorizedAccessException("denied"); };
        PersistError r;
        try { r = Save(1, SavePath); }
        finally { Persister.OpenTempFileOverride.Value = null; }
        Assert.Equal(PersistCode.IO_ERR, r.Code);
        Assert.Equal("IO write error: Can't create file: " + tmp, r.Description);
        Assert.StartsWith(SavePath + ".~", tmp);
        // The listing would throw without a directory, so this also shows that the directory is
        // created before the temporary file is opened.
        Assert.Empty(FilesBeside());
    }

    [Fact]
    public void Interrupted_swap_is_recovered_from_the_backup_and_leftovers_are_removed()
    {
        Assert.True(Save(10, SavePath).IsOk);
        // The state of a save stopped between its two moves: the previous file under the backup
        // name, the new one still under its temporary name (here cut short), no save file.
        string tmp = SavePath + ".~0.4711";
        File.Move(SavePath, tmp + ".bak");
        File.WriteAllBytes(tmp, new byte[100]);
        File.WriteAllBytes(SavePath + ".~0.1", new byte[3]); // an older abandoned write

        // With no save file present the load falls back to the backup. The cut-short temporary
        // file is passed over, so the counter is 10.
        var r = Load(out var back, SavePath);
        Assert.Equal(PersistCode.OK, r.Code);
        Assert.Equal(10, SaveStates.CounterOf(back));
        Assert.Contains("loading the backup of an interrupted save: " + tmp + ".bak", Log.GetHistory());

        // Loading need not tidy up; it is after this next save that the temporary file, the backup
        // and the older leftover must be gone.
        Assert.True(Save(11, SavePath).IsOk);
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
        Assert.True(Load(out back, SavePath).IsOk);
        Assert.Equal(11, SaveStates.CounterOf(back));
    }

    [Fact]
    public void Swap_that_fails_after_moving_the_old_file_aside_puts_it_back()
    {
        Assert.True(Save(20, SavePath).IsOk);
        var before = File.ReadAllBytes(SavePath);
        Persister.SwapStepHook.Value = step =>
        {
            // At this step the old file already has its backup name and the new one is not yet in
            // place, so the save has to move the backup back before it returns.
            if (step == "backed up") throw new IOException("the device went away");
        };
        PersistError r;
        try { r = Save(21, SavePath); }
        finally { Persister.SwapStepHook.Value = null; }
        Assert.Equal(PersistCode.IO_ERR, r.Code);
        Assert.Equal("IO write error: the device went away", r.Description);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
    }

    /// <summary>A temporary file that notes its writes and flushes in the journal the swap steps also go to.</summary>
    private sealed class JournalFile(string path, List<string> journal) : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)
    {
        private void Note(string what)
        {
            // Runs of equal entries collapse into one, so the number of write calls does not
            // matter. A write after the flush would still add a second "write" and break the
            // expected order.
            if (journal.Count == 0 || journal[^1] != what) journal.Add(what);
        }
        public override void Write(byte[] buffer, int offset, int count)
        {
            Note("write");
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Note("write");
            base.Write(buffer);
        }
        public override void Flush(bool flushToDisk)
        {
            // Flush(false) hands the data to the operating system only, so it is not counted as
            // reaching the device.
            if (flushToDisk) Note("flushed to disk");
            base.Flush(flushToDisk);
        }
    }

    [Fact]
    public void The_new_file_reaches_the_device_after_its_last_write_and_before_the_swap()
    {
        // Without an earlier save there would be no old file to move aside for the "backed up"
        // step.
        Assert.True(Save(30, SavePath).IsOk);
        var journal = new List<string>();
        Persister.OpenTempFileOverride.Value = p => new JournalFile(p, journal);
        // The swap steps go into the same list as the writes, which makes their relative order
        // visible.
        Persister.SwapStepHook.Value = journal.Add;
        PersistError r;
        try { r = Save(31, SavePath); }
        finally
        {
            Persister.OpenTempFileOverride.Value = null;
            Persister.SwapStepHook.Value = null;
        }
        Assert.True(r.IsOk, r.ToString());
        Assert.Equal(["write", "flushed to disk", "written", "backed up", "moved in"], journal);
    }

    [Fact]
    public void Saves_from_two_threads_run_one_after_the_other()
    {
        var results = new PersistError[8];
        // Each iteration fills its own slot of the array, so collecting the results needs no lock.
        Parallel.For(0, results.Length, i => results[i] = Save(100 + i, SavePath));
        Assert.All(results, r => Assert.Equal(PersistCode.OK, r.Code));
        Assert.True(Load(out var back, SavePath).IsOk);
        // Which save comes last is not determined, so any of the eight counters is accepted. The
        // next check rebuilds the state from that counter, which would expose a file mixed from
        // two saves.
        Assert.InRange(SaveStates.CounterOf(back), 100, 107);
        Assert.Equal(SaveStates.Describe(SaveStates.Of(SaveStates.CounterOf(back))), SaveStates.Describe(back));
        Assert.Equal(new[] { "game.dat" }, FilesBeside());
    }

    [Theory]
    [InlineData(PersistCode.OK, null, 812, "OK, 812 bytes")]
    [InlineData(PersistCode.NO_FILE, null, 0, "NO_FILE()")]
    [InlineData(PersistCode.IO_ERR, "IO write error: x", 0, "IO_ERR(IO write error: x)")]
    public void Results_print_their_code_and_bytes_or_description(PersistCode code, string? description, long bytes, string text)
    {
        var e = new PersistError(code, description, bytes);
        Assert.Equal(text, e.ToString());
        Assert.Equal(code == PersistCode.OK, e.IsOk);
        // The result converts implicitly to its code and to the code's number, so callers can
        // compare it directly.
        PersistCode asCode = e;
        int asInt = e;
        Assert.Equal(code, asCode);
        Assert.Equal((int)code, asInt);
    }
}
