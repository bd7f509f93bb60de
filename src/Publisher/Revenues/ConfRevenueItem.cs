/// <summary>
/// One row of the ad revenue table: a country (ISO 3166-1 alpha-2, or "#N/A" where the publisher could
/// not place the traffic), an ad placement ("full", "rewarded_video" or "banner") and its expected revenue.
/// </summary>
public class ConfRevenueItem
{
    public string? country;

    public string? placement;

    public float revenue;
}
