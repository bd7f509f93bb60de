namespace Pallix;

/// <summary>
/// Where the integration finds its attribution client. Starting a real client (its app token and
/// configuration) is the host's business: it installs the client here before the game scene starts.
/// Until then, and whenever null is set, the offline client serves.
/// </summary>
public static class Attribution
{
    private static IAttributionClient _client = new OfflineAttributionClient();

    public static IAttributionClient Client
    {
        get => Volatile.Read(ref _client);
        set => Volatile.Write(ref _client, value ?? new OfflineAttributionClient());
    }
}
