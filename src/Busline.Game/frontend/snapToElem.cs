using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>Each time its list is shown: a short sweep through panels 4 and 9, then back on the saved entry.</summary>
public class snapToElem : Script
{
    public GameObject content = null!;
    public string prefName = "";

    protected override void OnEnable() => StartSequence(scroll(), nameof(scroll));

    private IEnumerator scroll()
    {
        var list = gameObject.GetComponent<SnapList>()!;
        yield return Wait.ForSeconds(0.1);
        list.GoToPanel(4);
        yield return Wait.ForSeconds(0.1);
        list.GoToPanel(9);
        yield return Wait.ForSeconds(0.5);
        int saved = this.ReadInt(prefName);
        if (saved >= 0 && saved < content.ChildCount) list.GoToPanel(saved);
    }
}
