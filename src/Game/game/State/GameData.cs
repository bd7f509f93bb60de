/*
 * Gathers the state of the registered parts into one save file and hands it back to them on load.
 * Parts have to be registered before TryLoadOrCreateNew, because loading passes the state only to
 * those in the list at that moment. SaveLocal then asks each part to write into a fresh state and,
 * once the file is written, makes that state the last save. A successful SaveLocal is meant to be
 * followed by RememberSuccessfulSave, whose prefs entries feed the diagnostics. A counter of
 * forbidden saves and an empty part list both stop SaveLocal.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ormsand.Asserts;
using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>
/// The save container: the registered persistent parts, the save file and the last loaded state. The
/// file is enciphered under a phrase built from this device's identifier, so it opens only here.
/// </summary>
public sealed class GameData
{
    public static string StateFileExt = ".dat";

    public readonly string DataFile;
    public readonly string AesSecret;
    public readonly string ClientVersion;
    public bool SaveInProgress { get; set; }

    /// <summary>
    /// Counts open ForbidSaves calls, so nested holders work: after two calls, one AllowSaves
    /// leaves 1 and SaveLocal still refuses.
    /// </summary>
    private int _forbidSaves;
    /// <summary>
    /// The pair last loaded or written. It also carries the ext id and player id from one save to
    /// the next.
    /// </summary>
    private DataSave _lastSave;
    private readonly List<IPersistent> _persistentStructures = new();

    public const string KeyLastSaveExtId = "last_save_ext_id";
    public const string KeyLastSaveFile = "last_save_file";
    public const string KeyLastSaveDeviceId = "last_save_device_id";
    public const string KeyLastSaveAppVersion = "last_save_app_version";

    public static string StateFileDir => Application.PersistentDataPath;
    public static string DefaultDataFile => StateFileDir + "/" + Settings.DATA_FILE;

    public GameData(string clientVersion) : this(DefaultDataFile, clientVersion) { }

    public GameData(string dataFile, string clientVersion)
    {
        DataFile = dataFile;
        ClientVersion = clientVersion;
        var id = Application.DeviceUniqueIdentifier ?? "";
        // The secret is the device identifier reversed, for example "ab12" becomes "21ba".
        // Changing this derivation makes existing save files unreadable.
        var chars = id.ToCharArray();
        Array.Reverse(chars);
        AesSecret = new string(chars);
        // Both halves are filled at once, so ExtID and PlayerID can be read before anything is
        // loaded.
        _lastSave.local = new DataGame();
        _lastSave.remote = new DataGame();
    }

    public string ExtID => _lastSave.local.extId;
    public uint PlayerID => _lastSave.local.player.id;
    internal DataSave LastSave => _lastSave;
    internal IReadOnlyList<IPersistent> PersistentStructures => _persistentStructures;

    public void RegisterPersistentStructure(IPersistent part)
    {
        Error.Assert(part is not null);
        _persistentStructures.Add(part);
    }

    public void RegisterPersistentStructures(params IPersistent[] parts)
    {
        foreach (var p in parts) RegisterPersistentStructure(p);
    }

    /// <summary>
    /// Called before registering again, since registration does not check for duplicates and a part
    /// listed twice would be loaded and saved twice.
    /// </summary>
    public void UnregisterPersistentStructures() => _persistentStructures.Clear();

    /// <summary>
    /// Always ends with a state loaded into the parts. The result carries the load error even when
    /// the status is NEW, so a caller can tell a missing file from an unreadable one.
    /// </summary>
    public LoadOrCreateResult TryLoadOrCreateNew()
    {
        var data = new DataSave();
        var error = Persister.LoadFromFile(ref data, DataFile, AesSecret);
        LoadOrCreateStatus status;
        if (error.IsOk)
        {
            status = LoadOrCreateStatus.LOAD;
        }
        else
        {
            // NO_FILE leaves nothing to keep; any other error may mean a file is there that the
            // next save would overwrite.
            if (error.Code != PersistCode.NO_FILE) KeepUnreadableAside(error);
            data.local = CreateInitial();
            // A clone, so that later changes to the local state do not show in the remote one.
            data.remote = (DataGame)data.local.clone();
            status = LoadOrCreateStatus.NEW;
        }
        Load(data.local, data.remote);
        return new LoadOrCreateResult(status, error);
    }

    /// <summary>
    /// A file this device cannot read may still be the player's only copy (another device's, or one a
    /// later fix could read): move it beside the save file before a fresh state overwrites it.
    /// </summary>
    private void KeepUnreadableAside(PersistError error)
    {
        if (!File.Exists(DataFile)) return;
        // UTC down to the millisecond, so that repeated failures get separate names. If the move
        // still fails, the error is logged and start-up goes on.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = DataFile + ".unreadable-" + stamp;
        try
        {
            File.Move(DataFile, aside);
            Log.Warn($"GameData: the save file could not be read ({error}); kept it aside as {aside} and started a fresh game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GameData: the save file could not be read ({error}) and could not be kept aside as {aside}: {e.Message}");
        }
    }

    /// <summary>
    /// Unlike TryLoadOrCreateNew, a failure here creates nothing and moves no file: data is a local
    /// variable, so the last save and the parts stay as they were.
    /// </summary>
    public bool Load()
    {
        var data = new DataSave();
        var error = Persister.LoadFromFile(ref data, DataFile, AesSecret);
        if (!error.IsOk) return false;
        Load(data.local, data.remote);
        return true;
    }

    public void Load(DataGame local, DataGame remote)
    {
        _lastSave.local = local;
        _lastSave.remote = remote;
        Log.Info("GameData.Load: Loaded save with ext.id " + local.extId);
        // Parts load in the order they were registered.
        foreach (var p in _persistentStructures) p.Load(_lastSave.local);
    }

    public PersistError SaveLocal()
    {
        // Nothing written is no success: the caller must not record a save that did not happen.
        if (_forbidSaves > 0) return new PersistError(PersistCode.NOT_READY, "saves are forbidden");
        if (_persistentStructures.Count == 0) return new PersistError(PersistCode.NOT_READY, "nothing is registered to save");
        var state = new DataGame();
        state.reset();
        foreach (var p in _persistentStructures) p.Save(state);
        // Set after the parts have written, so the identity of the last save wins over anything a
        // part put in these two fields.
        state.extId = _lastSave.local.extId;
        state.player.id = _lastSave.local.player.id;
        var pair = new DataSave { local = state, remote = _lastSave.remote };
        var result = Persister.SaveToFile(pair, DataFile, AesSecret);
        // Replaced only on success; after a failed write the last save still describes the earlier
        // state.
        if (result.IsOk) _lastSave.local = state;
        return result;
    }

    /// <summary>
    /// Call it only after SaveLocal returned OK, as G.SaveGameState does, because it records the
    /// current last save without checking that a write took place.
    /// </summary>
    public void RememberSuccessfulSave()
    {
        Prefs.SetString(KeyLastSaveExtId, _lastSave.local.extId ?? "");
        Prefs.SetString(KeyLastSaveFile, DataFile);
        Prefs.SetString(KeyLastSaveDeviceId, DeviceIdDigest());
        Prefs.SetString(KeyLastSaveAppVersion, Settings.VERSION);
    }

    /// <summary>
    /// SHA-256 of the identifier as 64 lower-case hex digits. Prefs and diagnostics can compare
    /// devices with it without holding the raw identifier that AesSecret is built from.
    /// </summary>
    public static string DeviceIdDigest() =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Application.DeviceUniqueIdentifier ?? "")));

    /// <summary>
    /// Writes a fresh state straight through Persister, so neither the forbid counter nor the part
    /// list is consulted.
    /// </summary>
    public void ResetProgress(bool preserveIdentity)
    {
        var extId = _lastSave.local.extId;
        var playerId = _lastSave.local.player.id;
        _lastSave.local = CreateInitial();
        if (preserveIdentity)
        {
            _lastSave.local.extId = extId;
            _lastSave.local.player.id = playerId;
        }
        else ResetLastSuccessfulSave();
        _lastSave.remote.reset();
        if (Persister.SaveToFile(_lastSave, DataFile, AesSecret).IsOk) Log.Warn("Progress was reset");
        // The parts still hold the old progress in memory. With the list empty SaveLocal returns
        // NOT_READY, so they cannot write it back over the reset file until they are registered
        // again.
        UnregisterPersistentStructures();
    }

    public void ForbidSaves()
    {
        _forbidSaves++;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "ForbidSaves, counter: {0}", _forbidSaves));
    }

    public void AllowSaves()
    {
        // Stops at 0. Were it to reach -1 through a surplus call, the next ForbidSaves would only
        // bring it to 0 and block nothing.
        _forbidSaves = Math.Max(0, _forbidSaves - 1);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "AllowSaves, counter: {0}", _forbidSaves));
    }

    public void ResetForbidSaves()
    {
        _forbidSaves = 0;
        Log.Debug("All saves allowed");
    }

    /// <summary>
    /// The same two conditions SaveLocal checks, without writing; a true answer does not promise
    /// that the write succeeds.
    /// </summary>
    public bool CanSave() => _forbidSaves == 0 && _persistentStructures.Count > 0;
    public bool IsAttachedToServer() => !string.IsNullOrEmpty(_lastSave.local.extId);
    public bool IsRemoteStateSynced() => !string.IsNullOrEmpty(_lastSave.remote.extId);
    public string GetLastSuccessfulSaveExtId() => Prefs.GetString(KeyLastSaveExtId, "");

    public void ResetLastSuccessfulSave()
    {
        Prefs.DeleteKey(KeyLastSaveExtId);
        Prefs.DeleteKey(KeyLastSaveFile);
        Prefs.DeleteKey(KeyLastSaveDeviceId);
        Prefs.DeleteKey(KeyLastSaveAppVersion);
    }

    public SaveDiagnostics CollectSaveDiagnostics(PersistError error)
    {
        var dir = Path.GetDirectoryName(DataFile) ?? "";
        return new SaveDiagnostics
        {
            LastSaveAppVersion = Prefs.GetString(KeyLastSaveAppVersion, ""),
            LastSaveFile = Prefs.GetString(KeyLastSaveFile, ""),
            LastSaveDeviceID = Prefs.GetString(KeyLastSaveDeviceId, ""),
            SaveDir = dir,
            SaveFile = DataFile,
            IsDirWritable = IsWritable(dir),
            PersistError = error,
        };
    }

    /// <summary>
    /// Probes by creating a randomly named file, which DeleteOnClose removes when the stream is
    /// disposed on return. Any exception, a missing folder included, counts as not writable.
    /// </summary>
    private static bool IsWritable(string dir)
    {
        try
        {
            using var _ = new FileStream(Path.Combine(dir, Path.GetRandomFileName()), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool ValidateSave(DataGame local, DataGame remote) => true;

    public static DataGame CreateInitial() => new();

    public struct SaveDiagnostics
    {
        public string LastSaveFile;
        public string LastSaveDeviceID;
        public string LastSaveAppVersion;
        public string SaveDir;
        public string SaveFile;
        public bool IsDirWritable;
        public PersistError PersistError;

        /// <summary>
        /// An error counts against the save only if an earlier save was recorded. With NO_FILE and
        /// a writable folder, an empty LastSaveFile gives true and a recorded one gives false.
        /// </summary>
        public readonly bool IsOk => !string.IsNullOrEmpty(LastSaveFile) && PersistError.Code != PersistCode.OK ? false : IsDirWritable;

        /// <summary>
        /// Whether the file exists and the current device digest are read when the text is built;
        /// the other values date from when the diagnostics were collected.
        /// </summary>
        public override readonly string ToString() => string.Concat(
            "last version: ", LastSaveAppVersion, ", ",
            "file: ", SaveFile, ", ",
            string.Format(CultureInfo.InvariantCulture, "exists: {0}, ", File.Exists(SaveFile)),
            string.Format(CultureInfo.InvariantCulture, "dir writable: {0}, ", IsDirWritable),
            "last file: ", LastSaveFile, ", ",
            string.Format(CultureInfo.InvariantCulture, "persist.error: {0}, ", PersistError),
            "device ids: ", LastSaveDeviceID, " vs ", DeviceIdDigest(), ".");
    }
}
