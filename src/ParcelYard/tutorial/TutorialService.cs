using System.Globalization;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Tutorial;

/// <summary>
/// Chooses which page to show when and keeps the progress in the save store. Ordered pages play only at their step
/// and move it on; once-only hints play the first time they are raised. A page that fails to load changes nothing, so
/// it can still show the next time it is raised.
/// </summary>
public sealed class TutorialService : ITutorialService
{
    private readonly Dictionary<int, string> _tutorialStepsToTexts;
    private readonly int[] _steps;
    private readonly Dictionary<int, string> _shownKeys = new();
    private readonly ISaveService _saveService;
    private readonly IDebugLogger _logger;
    private TutorialLoader? _tutorialLoader;

    public TutorialService(ISaveService saveService, IDebugLogger logger)
    {
        _tutorialStepsToTexts = new Dictionary<int, string>
        {
            [1] = TutorialTexts.INTRO,
            [2] = TutorialTexts.CARRYING_ORDER,
            [3] = TutorialTexts.PACKING_FACTORY,
            [4] = TutorialTexts.DELIVERING_ORDER,
            [5] = TutorialTexts.UPGRADE,
            [6] = TutorialTexts.POWER_UP,
            [999] = TutorialTexts.USE_TRASH_BIN,
        };
        _steps = [1, 2, 3, 4, 5, 6, 999];
        _saveService = saveService;
        _logger = logger;
        _tutorialLoader = TutorialLoader.instance;
        LoadSavedStep();
    }

    public int CurrentTutorialStep { get; set; }

    public void StartTutorial()
    {
        if (CurrentTutorialStep > _tutorialStepsToTexts.Count)
        {
            return;
        }

        if (!Load(TutorialTexts.INTRO))
        {
            return;
        }

        // Saved only on the way from 1 to 2: a hint shown before the first ordered page then cannot leave a relaunch
        // with the finished flag set and nothing at step 1.
        if (CurrentTutorialStep <= 1)
        {
            CurrentTutorialStep = 2;
            SaveCurrentStep();
        }
    }

    public void Next(string tutorialText, bool increaseStep)
    {
        const string caller = nameof(Next);
        if (string.IsNullOrEmpty(tutorialText))
        {
            return;
        }

        if (increaseStep)
        {
            if (!_tutorialStepsToTexts.TryGetValue(CurrentTutorialStep, out var expected) || expected != tutorialText)
            {
                return;
            }

            if (!Load(tutorialText))
            {
                return;
            }

            CurrentTutorialStep += 1;
            SaveCurrentStep();
        }
        else
        {
            var step = StepOf(tutorialText);
            if (step == 0)
            {
                _logger.LogWarning("Tutorial page '" + tutorialText + "' is not in the step table; not shown", caller);
                return;
            }

            if (HasStepBeenShown(step))
            {
                return;
            }

            if (!Load(tutorialText))
            {
                return;
            }

            MarkStepAsShown(step);
        }

        _saveService.Save(SaveLoadKeys.IS_TUTORIAL_FINISHED, true);
    }

    public void Next()
    {
        if (CurrentTutorialStep < _tutorialStepsToTexts.Count && LoadCurrentTutorial(CurrentTutorialStep + 1))
        {
            CurrentTutorialStep += 1;
            SaveCurrentStep();
        }
    }

    internal static string StepShownKey(int step) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", SaveLoadKeys.TUTORIAL_STEP_SHOWN, step);

    private int StepOf(string tutorialText)
    {
        foreach (var step in _steps)
        {
            if (_tutorialStepsToTexts[step] == tutorialText)
            {
                return step;
            }
        }

        return 0;
    }

    private void LoadSavedStep() => CurrentTutorialStep = _saveService.Load(SaveLoadKeys.TUTORIAL_STEP_KEY, 1);

    private void SaveCurrentStep() => _saveService.Save(SaveLoadKeys.TUTORIAL_STEP_KEY, CurrentTutorialStep);

    private bool HasStepBeenShown(int step) => _saveService.Load(ShownKey(step), 0) == 1;

    private void MarkStepAsShown(int step) => _saveService.Save(ShownKey(step), 1);

    // The hint pages are asked for again and again in play (each diamond once five are held): the key is made once.
    private string ShownKey(int step)
    {
        if (!_shownKeys.TryGetValue(step, out var key))
        {
            key = StepShownKey(step);
            _shownKeys.Add(step, key);
        }

        return key;
    }

    /// <summary>Shows the page of a step; false when it has one that cannot be shown, so the step is not taken.</summary>
    private bool LoadCurrentTutorial(int step) => !_tutorialStepsToTexts.TryGetValue(step, out var page) || Load(page);

    /// <summary>Loads and announces a page; false (already logged) when there is no loader or the page cannot be read.</summary>
    private bool Load(string page)
    {
        if (_tutorialLoader is not { IsAlive: true })
        {
            _tutorialLoader = TutorialLoader.instance;
        }

        if (_tutorialLoader is not { IsAlive: true } loader)
        {
            _logger.LogWarning("No tutorial loader in the scene; page '" + page + "' not shown", nameof(Load));
            return false;
        }

        return loader.Load(page, true);
    }
}
