using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>Hides its own object 0.95 s after each time it is shown.</summary>
public class DisableAdUi : Script
{
    protected override void OnActivate() => RunSequence(nameof(disableui));

    private IEnumerator<Wait> disableui()
    {
        yield return Wait.For(0.95f);
        Entity.SetActive(false);
    }
}
