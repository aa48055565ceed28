/*
 * Mirrors the parent slider's value into the text on its own object, once at start and then
 * through a binding made by method name; save stores the text as shown, not the slider's number.
 */
using System.Globalization;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>The age slider's value label, and the button that saves the age it shows.</summary>
public class SCLIDERVALUETEXT : Script
{
    [Runtime] public UiSlider slider = null!;
    [Runtime] public UiText textComp = null!;
    public UiText age = null!;
    public string agetext = "";

    protected override void Awake()
    {
        slider = gameObject.GetComponentInParent<UiSlider>()!;
        textComp = gameObject.GetComponent<UiText>()!;
    }

    protected override void Start()
    {
        UpdateText(slider.value);
        slider.Bind(this, nameof(UpdateText));
    }

    /// <summary>
    /// Invariant culture keeps the decimal separator a point, so the saved age doesn't vary with
    /// the device's language.
    /// </summary>
    public void UpdateText(float val) => textComp.text = val.ToString(CultureInfo.InvariantCulture);

    public void save()
    {
        age.text = textComp.text;
        agetext = textComp.text;
        this.WriteText(Keys.AGE, agetext);
    }
}
