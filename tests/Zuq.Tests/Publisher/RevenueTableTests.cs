/*
 * Checks the two static revenue lists, HC and IDLE, against a separately written copy of their
 * structure. Expected rows are built by walking a list's country codes in order and expanding each
 * code into its placements, in a default order unless the code is named in an exception group.
 * Further tests check counts, the place of the #N/A code, sample figures and the bounds per
 * placement. A change to the table's rows usually needs matching edits in the code strings, the
 * order groups and the counts.
 */
namespace Zuq.Tests.Publisher;

public class RevenueTableTests
{
    private const string F = "full", R = "rewarded_video", B = "banner";

    // The publisher's country order and placement orders, written out independently of the table.
    private const string HcCodes =
        "TW US JP KR MC HK UG FO NZ AU CA KY CH SA SG PR MW MO DE GB HT BN KW LC CR AT CN VI JE #N/A GA " +
        "BW NO AE FR SS IM MT DK SE QA ZM IE PF RE TH JM SM KG GM KN NL MV BS GU NC RU BE GF FI MF CV MY " +
        "TZ SX MU ZA CW LU GE LV UY CY IT VN PL DJ YT CD IS MQ CG KE RS PT AO TM IL BA MA MR BH ES VU SC " +
        "TR SI AF GR MN LY GG OM BR KH GP YE BY GD HR GI SO PH SR GN LK AL BO ID FM ET ML MX BD VG AZ VE " +
        "RO SZ LA TC CZ BM UZ MM CL SN BB PA GL GH AW TJ EE BJ HN PY JO EC HU GY AM SL ZW NI NP BT MZ MD " +
        "DO GT NG AD UA IN MK LT CI BZ BL BG SD PK AR ME PE PS SV TT LB IQ RW SK EG CO KZ TN DZ NA FJ BF " +
        "NE ";

    private const string IdleCodes =
        "US TW JP KR HK TH SA CA AU SG VN RU AE TR KW MY GB BR DE ID MX FR NO NL EG NZ PH IL DK IN SE QA " +
        "UA IT CH CL BE ES PL HU OM AT CZ AR RO CO ZA JO GR MO BH PT FI IE RS LB IQ GE PR DO CN KH PE RE " +
        "SK BG FO ZM LV IS LU SI BY JE EE MM GL AZ MD AL CY KZ AM MA HR BM GG BA PK PS BO CR GP MK UZ LT " +
        "AF BD PF VE LA KY CW VI AO PA MQ NC LY GT MT TN DZ NG MN BN NP TT UY EC JM KE SC AG HN BL SX SV " +
        "TZ CD MV SL GD BJ GU AD GI ME LK BB NI BS PY KG MG MP IM LI VC VG MF DJ DM MU FJ PM MZ LC GF PG " +
        "AI SD SN MC SM UG FM GY CI SR PW TJ CV AX AW MR BZ CF MH RW TC ML CM SO YE CG NA ZW GM BT ";

    /// <summary>
    /// Holds the exceptions alone; a code not named here takes the default order F, R, B. All
    /// groups have three placements, which gives 192 × 3 = 576 rows.
    /// </summary>
    private static readonly (string Codes, string[] Order)[] HcOrders =
    [
        ("MC KY MW KW GA BW MT GM KN SX UY YT TM SC GG SR GN MX SN GL TJ PY GY ZW AD SD NE", [F, B, R]),
        ("HT JE", [R, F, B]),
        ("SS", [B, F, R]),
    ];

    /// <summary>
    /// The default for this list is R, F, B. The first two groups name 37 and 14 codes without a
    /// banner, so the list has 139 × 3 + 51 × 2 = 519 rows.
    /// </summary>
    private static readonly (string Codes, string[] Order)[] IdleOrders =
    [
        ("FO ZM BO UZ AO PA GT MN AG TZ CD MV SL BJ GU BB BS KG MG VC DJ DM FJ PG AI UG GY PW TJ CV MR RW ML YE CG GM BT", [R, F]),
        ("MP IM MU GF SD SN SR AW BZ MH CM SO NA ZW", [F, R]),
        ("VI UY SX LK PY PM MC FM AX CF", [F, R, B]),
        ("VG", [R, B, F]),
    ];

    /// <summary>
    /// Any name but HC selects the IDLE list, so a mistyped name in a test row would not be
    /// reported as such.
    /// </summary>
    private static List<ConfRevenueItem> List(string name) => name == "HC" ? ConfRevenues.revenues_HC : ConfRevenues.revenues_IDLE;

    /// <summary>
    /// Dropping empty entries matters because the joined code strings end in a space, which would
    /// otherwise yield an empty last code.
    /// </summary>
    private static string[] Split(string codes) => codes.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string, int, int> Lists => new() { { "HC", 576, 192 }, { "IDLE", 519, 190 } };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EachList_HoldsItsCodesInOrder_WithTheirPlacementOrders(string name, int rows, int codes)
    {
        var (expectedCodes, orders, defaultOrder) = name == "HC"
            ? (Split(HcCodes), HcOrders, new[] { F, R, B })
            : (Split(IdleCodes), IdleOrders, new[] { R, F, B });
        // Checks the expected data itself first, so a code lost or doubled in the strings above
        // shows as a wrong count and not as a long row mismatch.
        Assert.Equal(codes, expectedCodes.Length);

        var expected = new List<(string, string)>();
        foreach (var code in expectedCodes)
        {
            // When no group names the code, FirstOrDefault returns a default tuple whose Order is
            // null, and the default order takes over.
            var order = orders.FirstOrDefault(o => Split(o.Codes).Contains(code)).Order ?? defaultOrder;
            expected.AddRange(order.Select(p => (code, p)));
        }

        var list = List(name);
        Assert.Equal(rows, list.Count);
        // Compares as sequences, so a misplaced row fails even when the same rows are present.
        Assert.Equal(expected, list.Select(r => (r.country!, r.placement!)));
    }

    [Fact]
    public void PlacementCounts_MatchThePublishersTable()
    {
        int Count(List<ConfRevenueItem> l, string p) => l.Count(r => r.placement == p);
        Assert.Equal((192, 192, 192), (Count(ConfRevenues.revenues_HC, F), Count(ConfRevenues.revenues_HC, R), Count(ConfRevenues.revenues_HC, B)));
        Assert.Equal((190, 190, 139), (Count(ConfRevenues.revenues_IDLE, F), Count(ConfRevenues.revenues_IDLE, R), Count(ConfRevenues.revenues_IDLE, B)));
        // A country has either two or three rows, and the counts above show that full and
        // rewarded_video reach all 190, so two rows mean no banner: 190 − 139 = 51.
        var withoutBanner = ConfRevenues.revenues_IDLE.GroupBy(r => r.country).Count(g => g.Count() == 2);
        Assert.Equal(51, withoutBanner);
    }

    [Fact]
    public void NotAvailableCode_IsRows88To90_OfTheHyperCasualListOnly()
    {
        // Row numbers start at 1. The code is the 30th in the list and the 29 before it take three
        // rows each, 87 in all, so its rows are 88 to 90.
        var rows = ConfRevenues.revenues_HC.Select((r, i) => (r, i + 1)).Where(x => x.r.country == "#N/A").Select(x => x.Item2);
        Assert.Equal([88, 89, 90], rows);
        Assert.DoesNotContain(ConfRevenues.revenues_IDLE, r => r.country == "#N/A");
    }

    [Theory]
    [InlineData("HC", "TW", "full", 0.03110363f)]
    [InlineData("HC", "TW", "rewarded_video", 0.04088689f)]
    [InlineData("HC", "TW", "banner", 0.0005892187f)]
    [InlineData("HC", "US", "full", 0.028966362f)]
    [InlineData("HC", "US", "rewarded_video", 0.032754622f)]
    [InlineData("HC", "US", "banner", 0.0009462149f)]
    [InlineData("HC", "MC", "banner", 0.000012f)]
    [InlineData("HC", "#N/A", "full", 0.006744132f)]
    [InlineData("HC", "#N/A", "rewarded_video", 0.008710797f)]
    [InlineData("HC", "#N/A", "banner", 0.00032068708f)]
    [InlineData("HC", "GU", "banner", 0.0046f)]
    [InlineData("HC", "BJ", "rewarded_video", 0.0003f)]
    [InlineData("HC", "NE", "full", 0.00157f)]
    [InlineData("HC", "NE", "rewarded_video", 0.002355f)]
    [InlineData("IDLE", "US", "rewarded_video", 0.036115937f)]
    [InlineData("IDLE", "US", "full", 0.027780231f)]
    [InlineData("IDLE", "US", "banner", 0.000363236f)]
    [InlineData("IDLE", "ZM", "rewarded_video", 0.19283769f)]
    [InlineData("IDLE", "ZM", "full", 0.12855846f)]
    [InlineData("IDLE", "MZ", "banner", 0.0000063658f)]
    [InlineData("IDLE", "SM", "banner", 0.0023f)]
    [InlineData("IDLE", "UG", "full", 0.001392522f)]
    [InlineData("IDLE", "TC", "rewarded_video", 0.000776522f)]
    [InlineData("IDLE", "BT", "full", 0.003333333f)]
    public void NamedRows_CarryThePublishersFigure(string name, string code, string placement, float revenue)
    {
        // Single also proves that the pair of country and placement occurs once in the list.
        var row = Assert.Single(List(name), r => r.country == code && r.placement == placement);
        // Compared without a tolerance, so the literal must give exactly the float held in the
        // table.
        Assert.Equal(revenue, row.revenue);
    }

    [Theory]
    [InlineData("HC", F, 0.00157f, 0.03110363f)]
    [InlineData("HC", R, 0.0003f, 0.04088689f)]
    [InlineData("HC", B, 0.000012f, 0.0046f)]
    [InlineData("IDLE", F, 0.001392522f, 0.12855846f)]
    [InlineData("IDLE", R, 0.000776522f, 0.19283769f)]
    [InlineData("IDLE", B, 0.0000063658f, 0.0023f)]
    public void EveryFigure_LiesWithinItsPlacementsBounds_WhichTheNamedExtremesReach(string name, string placement, float min, float max)
    {
        var values = List(name).Where(r => r.placement == placement).Select(r => r.revenue).ToList();
        // InRange includes both ends. The Min and Max checks below then prove the bounds are
        // tight, so a new extreme in the table needs its bound changed here.
        Assert.All(values, v => Assert.InRange(v, min, max));
        Assert.Equal(min, values.Min());
        Assert.Equal(max, values.Max());
        // The named extremes are the only ones at their bound.
        Assert.Single(values, v => v == min);
        Assert.Single(values, v => v == max);
    }

    [Fact]
    public void ConversionRate_StartsAtZero() => Assert.Equal(0f, ConfRevenues.conversion_rate);
}
