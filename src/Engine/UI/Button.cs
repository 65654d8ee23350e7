using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// A clickable control. A click (down and up over the button) runs <see cref="onClick"/>'s listeners in the order added,
/// unless the button is not interactable (its own flag, or a canvas group above it). The current state's colour from
/// <see cref="colors"/> tints <see cref="targetGraphic"/> (the graphic on the button's node unless set).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    [field: RunTimeState] public UIEvent onClick { get; private set; } = new();
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;
    public Graphic? targetGraphic;
    [RunTimeState] private bool _down;
    [RunTimeState] private bool _inside;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _down && _inside ? SelectionState.Pressed
        : _inside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The own flag and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Resolve(Node).Interactable;

    protected override void Awake()
    {
        targetGraphic ??= Node.GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _down = false;
        _inside = false;
        ApplyTint();
    }

    protected override void Update() => ApplyTint();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _down = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _down = false;
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _inside = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _inside = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        World.UI.RaiseButtonClicked(this);
        onClick.Invoke();
    }

    private void ApplyTint()
    {
        if (!targetGraphic.IsAlive()) return;
        targetGraphic!.tint = currentState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
    }
}
