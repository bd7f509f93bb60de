/*
 * Turns a market config, looked up by id, into sections that each pair an icon path with a shop
 * made by ShopFactory. Both public constructors hand the config to the private one, which creates
 * every shop at once, so a new Market holds new section objects.
 */
using Ormsand.Autogen;

namespace Ormsand.Zuq;

/// <summary>The coin market: one section per configured shop, in the config's order. Built fresh for each opening.</summary>
public sealed class Market
{
    public const string DefaultId = "@market/market";

    public sealed class MarketSection
    {
        public string PreviewPath { get; }
        public BaseShop Shop { get; }

        public MarketSection(ConfBaseMarketSection conf)
        {
            ArgumentNullException.ThrowIfNull(conf);
            PreviewPath = conf.previewPath;
            Shop = ShopFactory.CreateShop(conf.shopProto);
        }
    }

    private readonly List<MarketSection> _sections;
    private readonly ConfBaseMarket _conf;

    public Market(string id) : this(Configs.Get<ConfBaseMarket>(id)) { }

    public Market(uint id) : this(Configs.Get<ConfBaseMarket>(id)) { }

    private Market(ConfBaseMarket conf)
    {
        _conf = conf;
        _sections = new List<MarketSection>(conf.sections.Count);
        foreach (var s in conf.sections) _sections.Add(new MarketSection(s));
    }

    public IReadOnlyList<MarketSection> Sections => _sections;
    public bool ConfirmationForPurchase => _conf.needPurchaseConfirmation;

    /// <summary>
    /// Read while a public constructor evaluates its argument, so making a market before G.Instance
    /// has configs throws here, before any shop is created.
    /// </summary>
    internal static Ormsand.Config.Configs Configs =>
        G.Instance?.Configs ?? throw new InvalidOperationException("[Ormsand] The market needs the game's configs: the game has not started.");
}
