using R3;

namespace ParcelYard.Engine.UI;

/// <summary>
/// Raises <see cref="OnClick"/> when a pointer goes down and up on it. Tints its target graphic while pressed and
/// when not interactable.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>The graphic that shows the button's state; the graphic on the same object by default.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { IsAlive: true } ? targetGraphic : targetGraphic = GetComponent<Graphic>();
        set
        {
            if (targetGraphic is not null && targetGraphic.TintSource == this)
            {
                targetGraphic.TintSource = null;
            }

            targetGraphic = value;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);

    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled and active, and every canvas group above lets it interact.</summary>
    public bool IsInteractableInHierarchy => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractableChain(GameObject);

    public Observable<Unit> OnClickAsObservable() => OnClick.AsObservable();

    /// <summary>Clicks the button as a tap would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractableInHierarchy)
        {
            OnClick.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractableInHierarchy;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Follows the button's own switch only, so a group fading in does not flash its buttons grey.</summary>
    internal Color CurrentTint() => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    protected internal override void Awake() => TargetGraphic = TargetGraphic;

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override void OnDestroy()
    {
        TargetGraphic = null;
        OnClick.Complete();
    }
}
