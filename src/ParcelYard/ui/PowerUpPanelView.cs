using ParcelYard.Engine;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using R3;

namespace ParcelYard.UI;

/// <summary>
/// A header button of one power-up: opens its popup (directly, without the dim) and shows the time left of a running
/// boost as a fill that drains from 1 to 0 in scaled time.
/// </summary>
public sealed class PowerUpPanelView : Component
{
    public PowerUpPopUpView? powerUpPanel;
    public Image? powerUpSlider;
    public Button? powerUpButton;

    private CompositeDisposable _disposables = new();
    private APowerUp? _powerUp;

    public void Construct(APowerUp powerUp)
    {
        _disposables.Dispose();
        _disposables = new CompositeDisposable();
        _powerUp = powerUp;
        SetFill(0f);
    }

    public void RegisterCallbacks()
    {
        powerUpButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnPowerUpButtonClick()).AddTo(_disposables);
        _powerUp?.OnPowerUpStarted.Subscribe(this, static (duration, self) => self.OnPowerUpStarted(duration)).AddTo(_disposables);
    }

    public void OnPowerUpButtonClick() => powerUpPanel?.Show();

    public void OnPowerUpStarted(float duration)
    {
        SetFill(1f);
        UpdateEveryFrame(duration);
    }

    /// <summary>Counts the fill down over <paramref name="duration"/> seconds; the bag ends it early.</summary>
    public void UpdateEveryFrame(float duration)
    {
        var countdown = new Countdown(this, duration);
        Observable.EveryUpdate(Engine.FrameProvider)
            .TakeWhile(countdown.ShouldContinue)
            .Subscribe(countdown, static (_, c) => c.Step())
            .AddTo(_disposables);
    }

    public void UnregisterCallbacks() => _disposables.Dispose();

    private void SetFill(float amount)
    {
        if (powerUpSlider is not null)
        {
            powerUpSlider.FillAmount = amount;
        }
    }

    private sealed class Countdown
    {
        private readonly PowerUpPanelView panel;
        private readonly float duration;
        private float elapsedTime;

        public Countdown(PowerUpPanelView panel, float duration)
        {
            this.panel = panel;
            this.duration = duration;
            ShouldContinue = _ => elapsedTime < this.duration;
        }

        public Func<Unit, bool> ShouldContinue { get; }

        public void Step()
        {
            elapsedTime += panel.Engine.Time.DeltaTime;
            panel.SetFill(duration > 0f ? Math.Clamp(1f - (elapsedTime / duration), 0f, 1f) : 0f);
        }
    }
}
