using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>A fill fraction shown by a filled image, with an optional caption.</summary>
public sealed class ProgressBar : Component
{
    public Image? _value;
    public Text? _num;
    // Starts outside 0-1 so that the first assignment always applies.
    private float _progress = -1;

    public float Progress
    {
        get => _progress;
        set
        {
            if (value == _progress) return;
            _progress = value;
            if (_value != null) _value.fillAmount = value;
        }
    }

    public void SetText(string v)
    {
        if (_num != null) _num.text = v;
    }

    protected override void OnDestroy()
    {
        if (_value != null) _value.sprite = null;
    }
}
