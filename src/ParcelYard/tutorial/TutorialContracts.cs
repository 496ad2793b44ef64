namespace ParcelYard.Tutorial;

/// <summary>The first-launch tutorial: started once, advanced by named steps.</summary>
public interface ITutorialService
{
    int CurrentTutorialStep { get; }

    void StartTutorial();

    void Next(string stepName, bool advanceStep = true);
}

/// <summary>Stands in until the tutorial pages exist: it records that it was asked and shows nothing.</summary>
public sealed class PendingTutorialService : ITutorialService
{
    public int CurrentTutorialStep { get; private set; } = 1;

    public int StartRequests { get; private set; }

    public void StartTutorial() => StartRequests++;

    public void Next(string stepName, bool advanceStep = true)
    {
    }
}
