namespace Ormsand.Zuq.Core
{
    /// <summary>Which coins a coin counter refresh counts.</summary>
    public enum SyncCoinsTextType
    {
        /// <summary>Saved coins plus the coins earned in the current level.</summary>
        ALL = 0,
        /// <summary>The coins earned in the current level.</summary>
        SESSION = 1,
        /// <summary>The saved coins.</summary>
        SAVE = 2,
    }
}
