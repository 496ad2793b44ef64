namespace ParcelYard.Tutorial;

/// <summary>The first-launch tutorial: started once, advanced by named pages.</summary>
public interface ITutorialService
{
    void StartTutorial();

    /// <summary>Shows <paramref name="tutorialText"/>: as the ordered page of the current step, or as a once-only hint.</summary>
    void Next(string tutorialText, bool increaseStep);

    void Next();

    int CurrentTutorialStep { get; }
}

/// <summary>The page names of the step table; each is also the name of its page file.</summary>
public static class TutorialTexts
{
    public const string INTRO = "Intro";
    public const string CARRYING_ORDER = "CreatingFactoryTutorialFinish";
    public const string PACKING_FACTORY = "PackFactoryTutorialFinish";
    public const string DELIVERING_ORDER = "DeliveryFactoryTutorialFinish";
    public const string UPGRADE = "UpgradeTutorial";
    public const string POWER_UP = "PowerUpTutorial";
    public const string USE_TRASH_BIN = "TrashBinTutorial";
}
