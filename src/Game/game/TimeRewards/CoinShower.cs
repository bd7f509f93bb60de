using System.Collections;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>
/// The payout ending the reward windows share: fifteen screen coins pop out in front of the camera,
/// fly to the coin counter one by one, and a second later the show is over.
/// </summary>
internal static class CoinShower
{
    public const float StartDelay = 0.15f;
    public const float EndDelay = 1f;

    public static IEnumerator Play(Window window)
    {
        var coins = window.SceneObject.AddComponent<ScreenCoins>();
        coins.Init(CoinsCounterWindow.ScreenCoinsCount);
        yield return new WaitForSeconds(StartDelay);
        yield return coins.MoveCoins();
        yield return new WaitForSeconds(EndDelay);
    }
}
