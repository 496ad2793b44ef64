using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Progression;
using R3;

namespace ParcelYard.UI;

/// <summary>
/// The look of a building's pad by the building's level: below the top level it invites an upgrade of that building;
/// at the top level (loaded so, or reached in play) it turns grey and its hint says so, as nothing is left to buy.
/// </summary>
public sealed class UpgradePadView : Component
{
    public UpgradeableObject? upgradeableObject;
    public MeshRenderer? pad;
    public MeshRenderer? rim;
    public TextLabel? hintText;
    public Color padColor = Color.White;
    public Color rimColor = Color.White;
    public Color topLevelPadColor = Color.White;
    public Color topLevelRimColor = Color.White;
    public string upgradeText = "";
    public string topLevelText = "";

    private readonly CompositeDisposable _disposables = new();

    /// <summary>True once the pad shows the building at its top level.</summary>
    public bool ShowsTopLevel { get; private set; }

    protected override void Awake()
    {
        Refresh();

        // The level is restored when the building is initialised, after this; every change repaints the pad.
        upgradeableObject?.CurrentLevel.Subscribe(this, static (_, self) => self.Refresh()).AddTo(_disposables);
    }

    protected override void OnDestroy() => _disposables.Dispose();

    public void Refresh()
    {
        var top = upgradeableObject is { IsMaxUpgrade: true };
        ShowsTopLevel = top;
        if (pad is not null)
        {
            pad.Color = top ? topLevelPadColor : padColor;
        }

        if (rim is not null)
        {
            rim.Color = top ? topLevelRimColor : rimColor;
        }

        if (hintText is not null)
        {
            hintText.Text = top ? topLevelText : upgradeText;
        }
    }
}
