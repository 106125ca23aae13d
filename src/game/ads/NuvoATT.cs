using CorridorDash.Platform;

namespace CorridorDash.Game.Ads;

/// <summary>
/// The tracking-consent step the ads wait for. This build asks the user nothing: the step is done
/// at the end of the frame in which it starts.
/// </summary>
public class NuvoATT : Behaviour
{
    protected override IEnumerator<Wait> OnStartRoutine()
    {
        yield return Wait.EndOfFrame;
        Log.Info("NuvoATT: ATT is skipped(android).");
        var init = NuvoAdInit.instance;
        if (init != null) init.isATTChecked = true;
    }
}
