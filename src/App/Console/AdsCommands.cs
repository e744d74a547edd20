/*
 * Registers one command, ads, that steers the local ad networks from console scripts. The words
 * showing and close act on the ad system as a whole and return early; anything else is read as
 * NETWORK FORM SETTING, checked from left to right, and applied to that one network. Bad input
 * becomes a ConsoleError, which the session prints, and ok comes only after the change went
 * through.
 */
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.App.Console;

/// <summary>The local ad networks: fill settings, making an ad ready, ending the full-screen ad, what is on screen.</summary>
public sealed class AdsCommands : IConsoleCommandSet
{
    private const string Usage = "usage: ads NETWORK FORM fill|nofill|ready | ads close finished|skipped|failed | ads showing";

    public void Register(CommandTable t) => t.Add("ads", (s, a) =>
    {
        if (a.Count == 0) throw new ConsoleError(Usage);
        // There is no default case here: a first word other than these two falls through to be
        // looked up as a network name.
        switch (a[0])
        {
            case "showing":
                if (a.Count != 1) throw new ConsoleError(Usage);
                foreach (var line in AdNetworkSystem.Current.Showing()) s.Line("| " + line);
                s.Ok();
                return;
            case "close":
                if (a.Count != 2) throw new ConsoleError(Usage);
                // The word is turned into a result before CloseFullScreen is called, so an unknown
                // one leaves the ad as it was.
                var result = a[1] switch
                {
                    "finished" => FullScreenResult.Finished,
                    "skipped" => FullScreenResult.Skipped,
                    "failed" => FullScreenResult.Failed,
                    _ => throw new ConsoleError($"unknown result \"{a[1]}\" (finished, skipped or failed)"),
                };
                if (!AdNetworkSystem.Current.CloseFullScreen(result)) throw new ConsoleError("no full-screen ad is showing");
                s.Ok();
                return;
        }
        if (a.Count != 3) throw new ConsoleError(Usage);
        var network = AdNetworkSystem.Find(a[0]) ?? throw new ConsoleError($"unknown network \"{a[0]}\" (primary, secondary or tertiary)");
        AdForm form = a[1] switch
        {
            "interstitial" => AdForm.Interstitial,
            "banner" => AdForm.Banner,
            "rewarded" => AdForm.Rewarded,
            _ => throw new ConsoleError($"unknown form \"{a[1]}\" (interstitial, banner or rewarded)"),
        };
        switch (a[2])
        {
            case "fill": network.SetFill(form, true); break;
            case "nofill": network.SetFill(form, false); break;
            // Unlike the fill switches this can be refused: false from MakeReady becomes an error
            // in place of ok.
            case "ready":
                if (!network.MakeReady(form)) throw new ConsoleError($"the {network.Name} network has no {a[1]} to make ready");
                break;
            default: throw new ConsoleError($"unknown setting \"{a[2]}\" (fill, nofill or ready)");
        }
        s.Ok();
    });
}
