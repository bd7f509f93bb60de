namespace Pallix;

/// <summary>
/// One event for the attribution service, named by the token the publisher's account gave it. The events
/// this integration sends carry nothing but the token: no revenue, currency, ids, parameters or receipt.
/// </summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string token)
    {
        if (string.IsNullOrWhiteSpace(token))
            throw new ArgumentException("An attribution event needs an event token.", nameof(token));
        Token = token;
    }

    public string Token { get; }

    public override string ToString() => Token;
}
