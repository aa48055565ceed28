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
        if (value >= updateVal)
        {
            gameObject.GetComponent<UiText>()!.text = updateVal.ToString(CultureInfo.InvariantCulture);
            updateVal++;
        }
        // The counter keeps waking after it reaches its target: a later stop may raise the target again.
        StartSequence(incrementVal(), nameof(incrementVal));
    }
}
