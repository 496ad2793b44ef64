using System.Runtime.CompilerServices;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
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

    // Moves on when a countdown starts or the view lets go of its boost: an older countdown stops at its next frame.
    private int _countdownRun;

    public void Construct(APowerUp powerUp)
    {
        _disposables.Dispose();
        _disposables = new CompositeDisposable();
        _countdownRun++;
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

    /// <summary>Counts the fill down over <paramref name="duration"/> seconds; unregistering ends it early.</summary>
    public void UpdateEveryFrame(float duration) => CountDown(++_countdownRun, duration).Forget();

    public void UnregisterCallbacks()
    {
        _disposables.Dispose();
        _countdownRun++;
    }

    private void SetFill(float amount)
    {
        if (powerUpSlider is not null)
        {
            powerUpSlider.FillAmount = amount;
        }
    }

    // A pooled routine rather than a frame stream: a boost's start makes no operators or closures.
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask CountDown(int run, float duration)
    {
        var elapsedTime = 0f;
        while (elapsedTime < duration)
        {
            await Frame.NextFrame();
            if (run != _countdownRun || !IsAlive)
            {
                return;
            }

            elapsedTime += Engine.Time.DeltaTime;
            SetFill(duration > 0f ? Math.Clamp(1f - (elapsedTime / duration), 0f, 1f) : 0f);
        }
    }
}
