using System.Collections;
using System.Globalization;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>Counts the coin text up to <see cref="value"/>, one number every <see cref="speeed"/> seconds.</summary>
public class textCoins : Script
{
    public int value;
    private int updateVal;
    /// <summary>Seconds between two counts.</summary>
    public float speeed = 0.1f;

    public int UpdateVal => updateVal;

    public IEnumerator incrementVal()
    {
        yield return Wait.ForSeconds(speeed);
        Count();
        // The counter keeps waking after it reaches its target: a later stop may raise the target
        // again. The chain goes on on the counter's own object.
        StartSequence(Chain(), nameof(incrementVal));
    }

    // Each later round of the chain: the same as beginning incrementVal again every time (its first
    // wait starts at once), without a new sequence every tenth of a second for as long as the level lasts.
    private IEnumerator Chain()
    {
        while (true)
        {
            yield return Wait.ForSeconds(speeed);
            Count();
        }
    }

    private void Count()
    {
        if (value < updateVal) return;
        gameObject.GetComponent<UiText>()!.text = updateVal.ToString(CultureInfo.InvariantCulture);
        updateVal++;
    }
}
