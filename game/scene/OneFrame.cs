using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Leaves its object active for its first frame only.</summary>
public sealed class OneFrame : Behaviour
{
    public override void Start() => StartRoutine(TurnOffAtEndOfFrame());

    private IEnumerator TurnOffAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        gameObject.SetActive(false);
    }
}
