/*
 * Holds constants for the client's build, identity, feature switches and mediation keys, and maps
 * consumable kinds to inventory item ids. Nothing here runs in sequence or keeps changing state.
 */
using Ormsand.Autogen;

namespace Ormsand
{
    /// <summary>Build settings of this client.</summary>
    public static class Settings
    {
        /// <summary>
        /// GameData joins this name to the persistent data folder. Under a new name an existing
        /// save is no longer found there.
        /// </summary>
        public const string DATA_FILE = "game.dat";
        /// <summary>
        /// Passed to GameData at start-up, and stored in prefs by RememberSuccessfulSave as the
        /// version that last saved.
        /// </summary>
        public const string VERSION = "0.0.1";
        public const uint VERSION_CODE = 1;
        public const uint VERSION_REV_NUMBER = 360;
        public const string VERSION_REV_HASH = "7edc4";
        public const string VERSION_BRANCH = "master";
        public const bool OFFLINE_REWARD_ENABLE = false;
        public const bool DAILY_REWARD_ENABLE = false;
        public const bool SHOP_ENABLE = true;
        public const bool LEVEL_REWARD_ENABLE = false;

        public const string PACKAGE_ID = "com.ormsand.zuq";
        public const string PRODUCT_NAME = "Zuq";
        public const string COMPANY_NAME = "Ormsand";
        public const string ICON_PATH = "UI/Icon";

        public static readonly IReadOnlyDictionary<string, object> MEDIATION = new Dictionary<string, object>
        {
            ["ADS_MEDIATION_KEY"] = "",
            ["ADS_BANNER_UNIT"] = "",
            ["ADS_INTERSTITIAL_UNIT"] = "",
            ["ADS_REWARD_UNIT"] = "",
        };
    }
}

namespace Ormsand.Zuq
{
    /// <summary>
    /// Only COIN and KEY have an arm, so a consumable kind added later maps to 0 until it gets one.
    /// </summary>
    public static class EnumHelper
    {
        public const uint CoinId = 166039439;
        public const uint KeyId = 49554996;

        /// <summary>The inventory item that holds a consumable; 0 for a consumable with no item.</summary>
        public static uint IdFromConsumableType(EnumConsumable type) => type switch
        {
            EnumConsumable.COIN => CoinId,
            EnumConsumable.KEY => KeyId,
            _ => 0,
        };
    }
}
