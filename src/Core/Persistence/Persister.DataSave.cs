using Ormsand.Autogen;

namespace Ormsand.Zuq.Core;

public static partial class Persister
{
    /// <summary>Writes the pair of game states as the save file; see the class notes for how.</summary>
    public static PersistError SaveToFile(DataSave data, string file_path, string secret)
        => SaveToFile<DataSave>(data, file_path, secret);

    /// <summary>
    /// Reads the save file into <paramref name="data"/>. On failure it holds whatever decoding
    /// filled in before it stopped; callers look only at the result.
    /// </summary>
    public static PersistError LoadFromFile(ref DataSave data, string file_path, string secret)
        => LoadFromFile(ref data, file_path, secret, AutogenBundle.createById);
}
